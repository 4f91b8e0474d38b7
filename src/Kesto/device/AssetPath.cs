namespace Kesto;

/// <summary>Builds the asset addresses of sounds and configuration assets.</summary>
public static class AssetPath
{
    public static class Sound
    {
        public static string BGM(string assetName) => "Sound/BGM/" + assetName;

        public static string SE(string assetName) => "Sound/SE/" + assetName;
    }

    public static class ScriptableObject
    {
        public static string Common(string assetName) => "ScriptableObject/Common/" + assetName;

        public static string Game(string assetName) => "ScriptableObject/Game/" + assetName;
    }
}
