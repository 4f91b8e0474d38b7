namespace Tests.Shared;

/// <summary>The one guard of the tests that open a real window.</summary>
/// <remarks>
/// Without a display such a test is reported skipped with <see cref="NoDisplayReason"/>, never passed; CI runs the
/// tests under a virtual screen and fails when a skip with that reason shows up in its results.
/// </remarks>
internal static class WindowTest
{
    /// <summary>The skip reason of every window test; CI looks for its first words.</summary>
    public const string NoDisplayReason = "no display: DISPLAY is unset; run the window tests under xvfb-run -a";

    /// <summary>Skips the calling test when there is no display to open a window on.</summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplayReason);
}
