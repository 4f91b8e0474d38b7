using ZQ.Network;

namespace Kesto;

/// <summary>"ranking/top": the best players' rows and the rows around the player's own.</summary>
public sealed class RankingTop : CommandBase
{
    /// <summary>The most rows the server gives.</summary>
    public const int MaxCount = 100;

    public RankingTop()
        : this(MaxCount)
    {
    }

    /// <param name="count">How many of the best rows to ask for, 1 to <see cref="MaxCount"/>.</param>
    public RankingTop(int count) => Request = new RequestBody(new RequestBody.UserData { count = count });

    public override string ApiName
    {
        get => "ranking/top";
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver},"user":{count}}.</summary>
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

        public sealed class UserData : UserBase
        {
            public int count = MaxCount;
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

        /// <summary>The best rows, the rows around the player's own (up to five each side), the player's rank (0 when unranked) and how many are ranked.</summary>
        public sealed class BasicData : ResponseDataBase
        {
            public List<Row> top = [];

            public List<Row> around = [];

            public int self_rank;

            public int ranked;
        }

        /// <summary>One row of the ranking.</summary>
        public sealed class Row
        {
            public int rank;

            public string display_name = "";

            public int best_score;

            public bool is_self;
        }
    }
}
