/*
 * Builds the request that registers a device and holds the typed answer. The constructor creates
 * the request with its user block, while the api block comes from CreateApi and takes the device
 * identifier at that moment. SetResponseBody decodes the answer into ResponseBase, which Response
 * and ResponseData then read through casts.
 */
namespace ZQ.Network;

/// <summary>"user/entry": creates an account for the device identifier; the answer's <c>uid</c> and <c>pwd</c> are stored by the manager.</summary>
public sealed class UserEntry : CommandBase
{
    public UserEntry() => Request = new RequestBody();

    public override string ApiName
    {
        get => "user/entry";
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver, uuid},"user":{}}.</summary>
    public sealed class RequestBody : RequestBodyBase
    {
        public ApiData? api;

        public UserData? user;

        public RequestBody() => user = new UserData();

        public override ApiBase? Api
        {
            get => api;
            // A block of another type is stored as null, without an exception.
            set => api = value as ApiData;
        }

        public override UserBase? User
        {
            get => user;
            set => user = value as UserData;
        }

        protected override ApiBase CreateApi() => new ApiData();

        /// <summary>The api block with the device identifier.</summary>
        public sealed class ApiData : ApiBase
        {
            /// <summary>
            /// Read once, when the block is constructed: a later change of the save data does not
            /// reach it, and a missing record or identifier gives an empty string.
            /// </summary>
            public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        public sealed class UserData : UserBase;
    }

    public sealed class ResponseBody : ResponseBodyBase
    {
        public BasicData? data = new();

        public override ResponseDataBase? Data
        {
            get => data;
            set { }
        }

        public sealed class BasicData : ResponseDataBase;
    }
}
