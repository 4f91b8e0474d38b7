/*
 * Signs in with credentials that the request's user block copies from the network save record. A
 * default request starts with empty credentials; SetRequired on UserData fills them in, so it must
 * run before the body is sent for the stored account to be used. SetResponseBody decodes the
 * answer into ResponseBase, from which Response and ResponseData read.
 */
namespace ZQ.Network;

/// <summary>"user/login": signs in with the stored account.</summary>
public sealed class UserLogin : CommandBase
{
    public UserLogin() => Request = new RequestBody();

    public override string ApiName
    {
        get => "user/login";
        set { }
    }

    public ResponseBody? Response => ResponseBase as ResponseBody;

    /// <summary>
    /// Null when ResponseBase holds no ResponseBody or its data is null.
    /// </summary>
    public ResponseBody.BasicData? ResponseData => Response?.Data as ResponseBody.BasicData;

    public override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<ResponseBody>();
    }

    /// <summary>{"api":{atime, platform, cver},"user":{uid, pwd}}.</summary>
    public sealed class RequestBody : RequestBodyBase
    {
        public ApiData? api;

        public UserData? user;

        public RequestBody()
            : this(new UserData())
        {
        }

        /// <summary>
        /// Keeps the given object itself, so later changes to it show in the request.
        /// </summary>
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

        /// <summary>The stored account; the password is secret.</summary>
        public sealed class UserData : UserBase
        {
            public string uid = "";

            public string pwd = "";

            /// <summary>Takes the account from the network save record.</summary>
            public override void SetRequired()
            {
                // Overwrites both fields, so credentials set by hand are lost once this runs;
                // without a save record both become empty strings, not null.
                var saved = NetworkManager.SaveData;
                uid = saved?.UserId ?? "";
                pwd = saved?.Password ?? "";
            }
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

        public sealed class BasicData : ResponseDataBase;
    }
}
