using ZQ.Network;

namespace Kesto;

/// <summary>"ranking/top": the best players' rows and the rows around the player's own.</summary>
public sealed class RankingTop : ApiCommand<RankingTop.RequestBody, RankingTop.ResponseBody, RankingTop.ResponseBody.BasicData>
{
    /// <summary>The most rows the server gives.</summary>
    public const int MaxCount = 100;

    public RankingTop()
    {
    }

    /// <param name="count">How many of the best rows to ask for, 1 to <see cref="MaxCount"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is outside 1 to <see cref="MaxCount"/>: the server would refuse it.</exception>
    public RankingTop(int count) => Request.User = new RequestBody.UserData { count = CheckedCount(count) };

    protected override string Api => "ranking/top";

    private static int CheckedCount(int count) =>
        count is >= 1 and <= MaxCount ? count : throw new ArgumentOutOfRangeException(nameof(count), count, $"A ranking has 1 to {MaxCount} rows.");

    /// <summary>{"api":{atime, platform, cver},"user":{count}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
        public sealed class ApiData : ApiBase;

        public sealed class UserData : UserBase
        {
            public int count = MaxCount;
        }
    }

    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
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
