using ZQ.Network;

namespace Kesto;

/// <summary>The shape every command of the title's own shares: the api block, a user block of the command's fields, and
/// an answer whose data block adds the command's fields to the session's.</summary>
/// <typeparam name="TUser">The request's user block.</typeparam>
/// <typeparam name="TData">The answer's data block.</typeparam>
public abstract class TitleCommand<TUser, TData> : CommandBase
    where TUser : CommandBase.UserBase, new()
    where TData : CommandBase.ResponseDataBase, new()
{
    private readonly string api;

    protected TitleCommand(string apiName, TUser user)
    {
        api = apiName;
        Request = new RequestBody(user);
    }

    public override string ApiName
    {
        get => api;
        set { }
    }

    /// <summary>The answer, once decoded.</summary>
    public ResponseBody? Response => ResponseBase as ResponseBody;

    /// <summary>The answer's data block, once decoded.</summary>
    public TData? ResponseData => Response?.data;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver},"user":{the command's fields}}.</summary>
    public sealed class RequestBody : RequestBodyBase
    {
        public ApiData? api;

        public TUser? user;

        public RequestBody()
            : this(new TUser())
        {
        }

        public RequestBody(TUser user) => this.user = user;

        public override ApiBase? Api
        {
            get => api;
            set => api = value as ApiData;
        }

        public override UserBase? User
        {
            get => user;
            set => user = value as TUser;
        }

        protected override ApiBase CreateApi() => new ApiData();

        public sealed class ApiData : ApiBase;
    }

    /// <summary>The answer: the server time, the message and the data block.</summary>
    public sealed class ResponseBody : ResponseBodyBase
    {
        public TData? data = new();

        public override ResponseDataBase? Data
        {
            get => data;
            set { }
        }
    }
}
