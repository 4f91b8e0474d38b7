namespace Kesto;

/// <summary>The game scene's state.</summary>
public enum GameState
{
    Title = 0,
    Main = 1,
    Result = 2,
}
