namespace ZQ.Network;

public abstract partial class CommandBase
{
    /// <summary>The base of request bodies: the api block every request carries and the user block some need.</summary>
    public abstract class RequestBodyBase
    {
        private UserBase? user;

        /// <summary>The api block; a concrete body keeps only a block of its own kind.</summary>
        public abstract ApiBase? Api { get; set; }

        /// <summary>The user block; kept out of the JSON here, a concrete body stores its own.</summary>
        public virtual UserBase? User
        {
            get => user;
            set => user = value;
        }

        /// <summary>Fills the parts the manager owns: a fresh api block (time, platform, version) and the user block's stored credentials.</summary>
        public void SetRequired()
        {
            Api = CreateApi();
            User?.SetRequired();
        }

        /// <summary>A fresh api block of this body's own kind.</summary>
        protected abstract ApiBase CreateApi();
    }

    /// <summary>A request body of an api block and a user block of the command's own nested kinds.</summary>
    /// <remarks>The setters keep a value only when it is of the body's own kind and store none otherwise.</remarks>
    public abstract class RequestBodyOf<TApi, TUser> : RequestBodyBase
        where TApi : ApiBase, new()
        where TUser : UserBase, new()
    {
        public TApi? api;

        public TUser? user;

        protected RequestBodyOf()
            : this(new TUser())
        {
        }

        protected RequestBodyOf(TUser user) => this.user = user;

        public sealed override ApiBase? Api
        {
            get => api;
            set => api = value as TApi;
        }

        public sealed override UserBase? User
        {
            get => user;
            set => user = value as TUser;
        }

        protected sealed override ApiBase CreateApi() => new TApi();
    }

    /// <summary>The api block: the action time, the platform number and the client version, filled at construction.</summary>
    public class ApiBase
    {
        public string atime;

        public int platform;

        public string cver;

        public ApiBase()
        {
            atime = NetworkManager.ActionTime;
            platform = NetworkManager.Config.Platform;
            cver = NetworkManager.ClientVersion;
        }
    }

    /// <summary>The user block; the base has no fields.</summary>
    public class UserBase
    {
        /// <summary>Fills what the manager owns; nothing in the base.</summary>
        public virtual void SetRequired()
        {
        }
    }

    /// <summary>The base of response bodies: the server time, the server's message and the data block.</summary>
    public abstract class ResponseBodyBase
    {
        public long timestamp;

        public string message = "";

        public long Timestamp
        {
            get => timestamp;
            set => timestamp = value;
        }

        public string Message
        {
            get => message;
            set => message = value ?? "";
        }

        /// <summary>The data block, or none when the answer had none; filled only by reading JSON.</summary>
        public abstract ResponseDataBase? Data { get; set; }
    }

    /// <summary>A response body whose data block is of the command's own kind; filled only by reading JSON.</summary>
    public abstract class ResponseBodyOf<TData> : ResponseBodyBase
        where TData : ResponseDataBase, new()
    {
        public TData? data = new();

        public sealed override ResponseDataBase? Data
        {
            get => data;
            set { }
        }
    }

    /// <summary>The data block every answer may carry: the session, a new account, and an update URL.</summary>
    /// <remarks><c>shared_key</c>, <c>sessionid</c> and <c>pwd</c> are secrets: never log them unmasked.</remarks>
    public class ResponseDataBase
    {
        public string sessionid = "";

        public string shared_key = "";

        public string uid = "";

        public string pwd = "";

        public string url_update = "";

        public string Sessionid => sessionid;

        public string SharedKey => shared_key;

        public string Uid => uid;

        public string Pwd => pwd;

        public string UrlUpdate => url_update;
    }
}
