namespace ZQ.Network;

/// <summary>The network client's save record: the device identifier and the account the server issued.</summary>
/// <remarks>The password is secret: it is masked wherever requests are logged or shown.</remarks>
public sealed class NetworkSaveData : JsonSaveData<NetworkSaveData>
{
    public string uuid = "";

    public string userId = "";

    public string password = "";

    public string UUID
    {
        get => uuid;
        set => uuid = value ?? "";
    }

    public string UserId
    {
        get => userId;
        set => userId = value ?? "";
    }

    public string Password
    {
        get => password;
        set => password = value ?? "";
    }

    /// <summary>Whether the device has an account: both the id and the password are set.</summary>
    public bool IsEntry => !string.IsNullOrEmpty(userId) && !string.IsNullOrEmpty(password);
}
