namespace ZQ.Network;

/// <summary>"gate/open": the entry gate, answering with the server's end points, the resource versions and a session.</summary>
public sealed class GateOpen : CommandBase
{
    public GateOpen() => Request = new RequestBody();

    public override string ApiName
    {
        get => "gate/open";
        set { }
    }

    /// <summary>The answer, once decoded.</summary>
    public ResponseBody? Response => ResponseBase as ResponseBody;

    /// <summary>The answer's data block, once decoded.</summary>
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
            public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        public sealed class UserData : UserBase;
    }

    /// <summary>The answer, whose data adds the end points and versions.</summary>
    public sealed class ResponseBody : ResponseBodyBase
    {
        public BasicData? data = new();

        public override ResponseDataBase? Data
        {
            get => data;
            set { }
        }

        /// <summary>The session and account fields, plus the API, resource and web-view end points and the versions.</summary>
        public sealed class BasicData : ResponseDataBase
        {
            public string ep_api = "";

            public string ep_res = "";

            public string ep_webview = "";

            public string res_ver = "";

            public string manifest_ver = "";

            public string EpApi => ep_api;

            public string EpRes => ep_res;

            public string EpWebview => ep_webview;

            public string ResVer => res_ver;

            public string ManifestVer => manifest_ver;
        }
    }
}
