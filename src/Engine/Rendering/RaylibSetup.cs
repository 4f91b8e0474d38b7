using Raylib_cs;

namespace Engine.Rendering;

/// <summary>One-time raylib settings for work done before (or without) a window.</summary>
internal static class RaylibSetup
{
    private static bool quiet;

    /// <summary>Keeps raylib's per-call info lines off the console; warnings and errors still show.</summary>
    public static void Quiet()
    {
        if (quiet)
            return;
        quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
