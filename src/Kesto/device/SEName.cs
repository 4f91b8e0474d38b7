namespace Kesto;

/// <summary>The game's sound effects; a member's name is its clip's name under "Sound/SE/".</summary>
public enum SEName
{
    Levelup = 0,
    Put = 1,
    Appear = 2,
    Result = 3,
}
