using Engine.Core;

namespace Kesto;

/// <summary>Capture settings for saving a camera's picture; it carries settings only and does nothing itself.</summary>
public sealed class EncodePngFromCamera : Component
{
    public int width = 1280;
    public int height = 720;
    public bool saveColor = true;
    public bool saveEXR = true;
    public bool saveDepth = true;
    public float minColor = 0.0f;
    public float maxColor = 1.0f;
    public string folderPath = "";
    public string baseFilename = "";
}
