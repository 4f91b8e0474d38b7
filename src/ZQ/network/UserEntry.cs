namespace ZQ.Network;

/// <summary>"user/entry": creates an account for the device identifier; the answer's <c>uid</c> and <c>pwd</c> are stored by the manager.</summary>
public sealed class UserEntry : ApiCommand<UserEntry.RequestBody, UserEntry.ResponseBody, UserEntry.ResponseBody.BasicData>
{
    protected override string Api => "user/entry";

    /// <summary>{"api":{atime, platform, cver, uuid},"user":{}}.</summary>
    public sealed class RequestBody : RequestBodyOf<RequestBody.ApiData, RequestBody.UserData>
    {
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

    public sealed class ResponseBody : ResponseBodyOf<ResponseBody.BasicData>
    {
        public sealed class BasicData : ResponseDataBase;
    }
}
