using Engine.Diagnostics;

namespace ZQ.Network;

/// <summary>One encoded command: its URL, body and headers, or the failure that kept it from being encoded.</summary>
/// <remarks>A retry sends the same bytes again. Writing to the network log, it masks the password and the session id.</remarks>
public sealed class NetworkRequest
{
    /// <summary>Encodes <paramref name="command"/>'s request body with <paramref name="encoder"/> after filling its required parts.</summary>
    public NetworkRequest(CommandBase command, IRequestEncoder<CommandBase.RequestBodyBase> encoder)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(encoder);
        Command = command;
        Url = UrlOf(NetworkManager.BaseApiUrl ?? "", command.ApiName);
        try
        {
            command.Request.SetRequired();
            var data = encoder.Encode(command.Request);
            NetworkLog.Format("Request: {0}", SecretMask.MaskJson(data.ToString()));
            Body = data.GetBody();
            Headers = new OrderedDictionary<string, string>(data.GetHeaders(), StringComparer.Ordinal);
        }
        catch (NetworkException e)
        {
            Exception = e;
        }
        catch (Exception e)
        {
            Exception = new NetworkException(ClientErrorType.Unknown);
            ZQDebug.LogError(e.Message);
            Log.Error($"Encoding {command.ApiName} failed: {e.Message}");
        }
        if (Exception != null)
            return;
        NetworkLog.AddLine();
        NetworkLog.Add("Request");
        NetworkLog.AddLine();
        NetworkLog.Format("URL: {0}", Url);
        foreach (var (name, value) in Headers)
            NetworkLog.Format("{0}: {1}", name, name == "sid" ? SecretMask.Mask : value);
        NetworkLog.AddLine();
    }

    /// <summary>The command this request carries.</summary>
    public CommandBase Command { get; }

    /// <summary>The encoded body; empty when encoding failed.</summary>
    public byte[] Body { get; } = [];

    /// <summary>The request headers, in the order they were added.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; } = new OrderedDictionary<string, string>();

    /// <summary>The failure of encoding, or none.</summary>
    public NetworkException? Exception { get; }

    /// <summary>The lower-cased base URL, the API name and "/", lower-cased as a whole.</summary>
    public string Url { get; }

    /// <summary>The URL of <paramref name="apiName"/> under <paramref name="baseApiUrl"/>.</summary>
    public static string UrlOf(string baseApiUrl, string apiName) =>
        (baseApiUrl.ToLowerInvariant() + apiName + "/").ToLowerInvariant();
}
