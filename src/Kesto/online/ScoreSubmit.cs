namespace Kesto;

/// <summary>"score/submit": sends the player's best score and level; the answer is the best the server keeps and its rank.</summary>
/// <remarks>The server never lowers a best it keeps, so the answer's best may be above the one sent.</remarks>
public sealed class ScoreSubmit : TitleCommand<ScoreSubmit.UserData, ScoreSubmit.BasicData>
{
    public ScoreSubmit()
        : this(0, 0)
    {
    }

    public ScoreSubmit(int bestScore, int level)
        : base("score/submit", new UserData { best_score = bestScore, level = level })
    {
    }

    /// <summary>The best score and the level it was reached at.</summary>
    public sealed class UserData : UserBase
    {
        public int best_score;

        public int level;
    }

    /// <summary>The player's rank (from 1) among the ranked players, the best the server keeps and the display name.</summary>
    public sealed class BasicData : ResponseDataBase
    {
        public int rank;

        public int ranked;

        public int best_score;

        public string display_name = "";
    }
}
