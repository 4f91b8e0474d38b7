namespace Sdk.Ads;

public static partial class AdMediation
{
    // The house adverts are drawn with the engine's UI toolkit in a window; the headless host draws nothing.
    private static void RefreshView()
    {
    }

    private static void CloseView()
    {
    }
}
