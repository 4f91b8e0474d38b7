using ZQ.Network;

namespace Kesto;

/// <summary>"user/name": changes the player's display name; the answer is the name the server keeps.</summary>
public sealed class UserName : CommandBase
{
    /// <summary>The longest display name, in characters.</summary>
    public const int MaxLength = 24;

    public UserName()
        : this("")
    {
    }

    public UserName(string displayName) => Request = new RequestBody(new RequestBody.UserData { display_name = displayName ?? "" });

    public override string ApiName
    {
        get => "user/name";
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    /// <summary>Whether the server takes <paramref name="name"/>: 1 to <see cref="MaxLength"/> printable characters.</summary>
    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= MaxLength } && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c)) && name.Trim().Length > 0;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver},"user":{display_name}}.</summary>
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
            public string display_name = "";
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

        public sealed class BasicData : ResponseDataBase
        {
            public string display_name = "";
        }
    }
}
