namespace Engine.Core;

/// <summary>The running engine's screen.</summary>
public static class Screen
{
    private static ScreenInfo Info => GameEngine.Current.Screen;

    public static int Width => Info.Width;

    public static int Height => Info.Height;

    /// <summary>Width over height; 1 while the height is unknown.</summary>
    public static float Aspect => Info.Aspect;

    public static Rect SafeArea => Info.SafeArea;

    /// <inheritdoc cref="ScreenInfo.FullScreen"/>
    public static bool FullScreen
    {
        get => Info.FullScreen;
        set => Info.FullScreen = value;
    }

    /// <inheritdoc cref="ScreenInfo.SetResolution"/>
    public static void SetResolution(int width, int height, bool fullScreen) => Info.SetResolution(width, height, fullScreen);
}
