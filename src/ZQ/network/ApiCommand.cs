namespace ZQ.Network;

/// <summary>The shared skeleton of a command whose request, response and data block are its own nested types.</summary>
/// <remarks>
/// A command names its API path and its three nested types; the constructor, the typed <see cref="Response"/> and
/// <see cref="ResponseData"/>, and reading the answer live here once. The request and response bodies derive from
/// <see cref="CommandBase.RequestBodyOf{TApi, TUser}"/> and <see cref="CommandBase.ResponseBodyOf{TData}"/>.
/// </remarks>
public abstract class ApiCommand<TRequest, TResponse, TData> : CommandBase
    where TRequest : CommandBase.RequestBodyBase, new()
    where TResponse : CommandBase.ResponseBodyBase
    where TData : CommandBase.ResponseDataBase
{
    protected ApiCommand() => Request = new TRequest();

    /// <summary>The command's API path; writing it changes nothing.</summary>
    public sealed override string ApiName
    {
        get => Api;
        set { }
    }

    /// <summary>The answer, once decoded.</summary>
    public TResponse? Response => ResponseBase as TResponse;

    /// <summary>The answer's data block, once decoded.</summary>
    public TData? ResponseData => Response?.Data as TData;

    /// <summary>The API path relative to the base URL ("gate/open").</summary>
    protected abstract string Api { get; }

    public sealed override void SetResponseBody(IDecodedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ResponseBase = data.Get<TResponse>();
    }
}
