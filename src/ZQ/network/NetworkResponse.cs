using System.Globalization;
using Engine.Diagnostics;

namespace ZQ.Network;

/// <summary>One received answer, checked and decoded into its command; <see cref="Exception"/> is none when the command succeeded.</summary>
public sealed class NetworkResponse
{
    /// <summary>The header carrying the answer's signature.</summary>
    public const string HashKey = "ZQFHASH";

    /// <summary>The header carrying the result code; 0 is success.</summary>
    public const string ResultKey = "ZQF_RESULT";

    /// <summary>Checks the result code and decodes the body into <paramref name="command"/>.</summary>
    /// <param name="received">The body exactly as received and the response headers.</param>
    /// <param name="hasHeaders">Whether the exchange had any response headers at all.</param>
    /// <param name="errorText">The transport's or the HTTP status's error text, or none.</param>
    /// <param name="command">The command the answer belongs to.</param>
    /// <param name="decoder">The decoding chain.</param>
    internal NetworkResponse(IHttpData received, bool hasHeaders, string? errorText, CommandBase command, IResponseDecoder decoder)
    {
        if (!hasHeaders)
        {
            // No answer at all: the transport's own words (refused, no such host, TLS) are all there is to say why.
            Exception = new NetworkException(ClientErrorType.WWW);
            Exception.SetMessage(errorText);
            return;
        }
        Exception = CheckResult(received.GetHeaders(), errorText);
        // A transport failure leaves the body incomplete: decoding it would turn a retried warning into a critical failure.
        if (Exception?.ClientErrorType == ClientErrorType.WWW)
        {
            Exception.SetMessage(errorText);
            return;
        }
        if (Exception?.ErrorLevel == ErrorLevel.BreakSharedKey)
            NetworkManager.RefreshActivity();
        var decoded = false;
        try
        {
            command.SetResponseBody(decoder.Decode(received));
            decoded = true;
        }
        catch (NetworkException e)
        {
            Exception = e;
        }
        catch (Exception e)
        {
            Log.Error($"Decoding the answer of {command.ApiName} failed: {e.Message}");
            Exception = new NetworkException(ClientErrorType.Unknown);
        }
        // Only this answer's own body may lend its message to the failure, not one left from an earlier answer.
        if (Exception != null && decoded && command.ResponseBase != null)
            Exception.SetMessage(command.ResponseBase.Message);
    }

    /// <summary>The failure, or none when the command succeeded.</summary>
    public NetworkException? Exception { get; }

    /// <summary>The value of the header <paramref name="name"/>, matched in any case; none when it is absent.</summary>
    public static string? FindHeader(IDictionary<string, string> headers, string name)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (headers.TryGetValue(name, out var value))
            return value;
        foreach (var (key, v) in headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return v;
        }
        return null;
    }

    private static NetworkException? CheckResult(IDictionary<string, string> headers, string? errorText)
    {
        if (FindHeader(headers, ResultKey) is not { } text
            || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            return new NetworkException(ClientErrorType.InvalidResponseHeader);
        if (code != 0)
            return new NetworkException(code);
        if (string.IsNullOrEmpty(errorText))
            return null;
        NetworkLog.Error(errorText);
        return new NetworkException(ClientErrorType.WWW);
    }
}
