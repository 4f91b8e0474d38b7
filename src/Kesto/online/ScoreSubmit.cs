using ZQ.Network;

namespace Kesto;

/// <summary>"score/submit": sends the player's best score and level; the answer is the best the server keeps and its rank.</summary>
/// <remarks>The server never lowers a best it keeps, so the answer's best may be above the one sent.</remarks>
public sealed class ScoreSubmit : ApiCommand<ScoreSubmit.RequestBody, ScoreSubmit.ResponseBody, ScoreSubmit.ResponseBody.BasicData>
{
    public ScoreSubmit()
    {
    }

    public ScoreSubmit(int bestScore, int level) => Request.User = new RequestBody.UserData { best_score = bestScore, level = level };

    protected override string Api => "score/submit";

    /// <summary>{"api":{atime, platform, cver},"user":{best_score, level}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
        public sealed class ApiData : ApiBase;

        /// <summary>The best score and the level it was reached at.</summary>
        public sealed class UserData : UserBase
        {
            public int best_score;

            public int level;
        }
    }

    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
        /// <summary>The player's rank (from 1) among the ranked players, the best the server keeps and the display name.</summary>
        public sealed class BasicData : ResponseDataBase
        {
            public int rank;

            public int ranked;

            public int best_score;

            public string display_name = "";
        }
    }
}
