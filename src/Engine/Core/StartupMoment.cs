namespace Engine.Core;

/// <summary>When a registered start-up hook runs.</summary>
public enum StartupMoment
{
    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad = 0,

    /// <summary>Once the first scene has loaded.</summary>
    AfterSceneLoad = 1,
}
