namespace Kesto;

/// <summary>The game's sound effects; a member's name is its clip's name under "Sound/SE/".</summary>
public enum SEName
{
    /// <summary>The level-up animation starts.</summary>
    Levelup = 0,

    /// <summary>A pancake first joins the stack.</summary>
    Put = 1,

    /// <summary>Played by no code; for UI set-up.</summary>
    Appear = 2,

    /// <summary>The result screen opens.</summary>
    Result = 3,
}
