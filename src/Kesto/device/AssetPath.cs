namespace Kesto;

/// <summary>Builds the asset addresses of sounds and configuration assets.</summary>
public static class AssetPath
{
    /// <summary>Addresses of sound clips.</summary>
    public static class Sound
    {
        /// <summary>The address of the music <paramref name="assetName"/>.</summary>
        public static string BGM(string assetName) => "Sound/BGM/" + assetName;

        /// <summary>The address of the effect (or environmental sound) <paramref name="assetName"/>.</summary>
        public static string SE(string assetName) => "Sound/SE/" + assetName;
    }

    /// <summary>Addresses of configuration assets.</summary>
    public static class ScriptableObject
    {
        /// <summary>The address of the app-wide configuration asset <paramref name="assetName"/>.</summary>
        public static string Common(string assetName) => "ScriptableObject/Common/" + assetName;

        /// <summary>The address of the game's configuration asset <paramref name="assetName"/>.</summary>
        public static string Game(string assetName) => "ScriptableObject/Game/" + assetName;
    }
}
