using ZQ.Network;

namespace Kesto;

/// <summary>"score/submit": sends the player's best score and level; the answer is the best the server keeps and its rank.</summary>
/// <remarks>The server never lowers a best it keeps, so the answer's best may be above the one sent.</remarks>
public sealed class ScoreSubmit : CommandBase
{
    public ScoreSubmit()
        : this(0, 0)
    {
    }

    public ScoreSubmit(int bestScore, int level) =>
        Request = new RequestBody(new RequestBody.UserData { best_score = bestScore, level = level });

    public override string ApiName
    {
        get => "score/submit";
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver},"user":{best_score, level}}.</summary>
    public sealed class RequestBody : RequestBodyBase
    {
        public ApiData? api;

        public UserData? user;

        public RequestBody()
            : this(new UserData())
        {
        }

        public RequestBody(UserData user) => this.user = user;

        public override ApiBase? Api
        {
            get => api;
            set => api = value as ApiData;
        }

        public override UserBase? User
        {
            get => user;
            set => user = value as UserData;
        }

        protected override ApiBase CreateApi() => new ApiData();

        public sealed class ApiData : ApiBase;

        /// <summary>The best score and the level it was reached at.</summary>
        public sealed class UserData : UserBase
        {
            public int best_score;

            public int level;
        }
    }

    public sealed class ResponseBody : ResponseBodyBase
    {
        public BasicData? data = new();

        public override ResponseDataBase? Data
        {
            get => data;
            set { }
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
}
