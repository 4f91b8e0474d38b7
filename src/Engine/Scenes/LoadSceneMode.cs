namespace Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every non-persistent object of the loaded scenes is destroyed and those scenes are unloaded.</summary>
    Single = 0,

    /// <summary>The scene is loaded beside the others.</summary>
    Additive = 1,
}
