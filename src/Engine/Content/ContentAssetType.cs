namespace Engine.Content;

/// <summary>What an asset of a content package is, and so how it is decoded.</summary>
public enum ContentAssetType
{
    /// <summary>A JSON record, read into the type asked for (or as text or bytes).</summary>
    Json,

    /// <summary>A PNG image, decoded to a texture.</summary>
    Texture,

    /// <summary>A WAV or OGG sound, decoded to a clip.</summary>
    Audio,

    /// <summary>UTF-8 text.</summary>
    Text,

    /// <summary>Raw bytes.</summary>
    Bytes,
}
