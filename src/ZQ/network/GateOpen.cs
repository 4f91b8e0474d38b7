namespace ZQ.Network;

/// <summary>"gate/open": the entry gate, answering with the server's end points, the resource versions and a session.</summary>
public sealed class GateOpen : ApiCommand<GateOpen.RequestBody, GateOpen.ResponseBody, GateOpen.ResponseBody.BasicData>
{
    protected override string Api => "gate/open";

    /// <summary>{"api":{atime, platform, cver, uuid},"user":{}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
        /// <summary>The api block with the device identifier.</summary>
        public sealed class ApiData : ApiBase
        {
            public string uuid = NetworkManager.SaveData?.UUID ?? "";
        }

        public sealed class UserData : UserBase;
    }

    /// <summary>The answer, whose data adds the end points and versions.</summary>
    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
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
