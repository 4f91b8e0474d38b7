namespace Kesto;

/// <summary>The game's scenes; a scene's registered name is exactly the member's name.</summary>
public enum SceneName
{
    /// <summary>The start-up scene.</summary>
    Boot = 0,

    /// <summary>The game.</summary>
    MainGame = 1,

    /// <summary>The game's UI, loaded beside <see cref="MainGame"/> by the game scene itself.</summary>
    MainGameUi = 2,
}
