using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Tracks the lifetime of the window's graphics context, so GPU handles are only used in the context that made them.</summary>
/// <remarks>
/// Meshes, textures and shaders keep the epoch they were uploaded in. Closing the window bumps the epoch: handles from
/// an older epoch are dead (the context that owned them is gone) and are re-created on next use instead of freed.
/// </remarks>
internal static class GpuContext
{
    /// <summary>The current context generation; handles of other generations are stale.</summary>
    public static int Epoch { get; private set; } = 1;

    /// <summary>True while a window (and so a graphics context) is open.</summary>
    public static bool IsAvailable => Raylib.IsWindowReady();

    /// <summary>Throws unless a graphics context exists.</summary>
    public static void Require(string what)
    {
        if (!IsAvailable)
            throw new InvalidOperationException($"{what} needs a window; the headless host has no GPU.");
    }

    /// <summary>Called once the window's context is about to go away: every handle made so far becomes stale.</summary>
    public static void ContextClosing() => Epoch++;

    /// <summary>True when a handle made in <paramref name="epoch"/> may still be used or freed.</summary>
    public static bool IsLive(int epoch) => epoch == Epoch && IsAvailable;
}
