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

    /// <summary>A perfect landing.</summary>
    Perfect = 8,

    /// <summary>A perfect landing that makes a run of five or more.</summary>
    PerfectRun = 9,

    /// <summary>The stack reaches another fifty pancakes.</summary>
    Milestone = 10,

    /// <summary>The tower passes the best score during a game.</summary>
    NewBest = 11,

    /// <summary>The result card of a new best.</summary>
    Fanfare = 12,
}
