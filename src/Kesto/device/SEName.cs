namespace Kesto;

/// <summary>The game's sound effects; a member's name is its clip's name under "Sound/SE/".</summary>
public enum SEName
{
    /// <summary>The level-up animation starts.</summary>
    Levelup = 0,

    /// <summary>A pancake first joins the stack.</summary>
    Put = 1,

    /// <summary>The pan tosses a pancake.</summary>
    Appear = 2,

    /// <summary>The result screen opens.</summary>
    Result = 3,

    /// <summary>A pancake is lost: the game ends.</summary>
    Miss = 4,

    /// <summary>A button of the game's screens is clicked.</summary>
    Click = 5,

    /// <summary>The player pauses the game.</summary>
    Pause = 6,

    /// <summary>The player resumes the game.</summary>
    Resume = 7,
}
