namespace ZQ.Network;

/// <summary>"user/login": signs in with the stored account.</summary>
public sealed class UserLogin : ApiCommand<UserLogin.RequestBody, UserLogin.ResponseBody, UserLogin.ResponseBody.BasicData>
{
    protected override string Api => "user/login";

    /// <summary>{"api":{atime, platform, cver},"user":{uid, pwd}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
        public RequestBody()
        {
        }

        public RequestBody(UserData user)
            : base(user)
        {
        }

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

    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
        public sealed class BasicData : ResponseDataBase;
    }
}
