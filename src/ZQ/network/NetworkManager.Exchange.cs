using System.Diagnostics;
using Engine.Diagnostics;

namespace ZQ.Network;

public sealed partial class NetworkManager
{
    private QueuedCommand? current;
    private NetworkRequest? currentRequest;
    private int retryCount;

    // Each exchange has its own number; an answer for an older number belongs to an abandoned attempt and is ignored.
    private int attempt;
    private IDisposable? exchange;
    private long deadline;

    // A retry waiting for its pause: the command it belongs to and when it goes.
    private const double MaxRetryPauseSeconds = 30;
    private QueuedCommand? retryEntry;
    private long retryAt;

    /// <summary>The command being sent, or none.</summary>
    public CommandBase? CurrentCommand => current?.Command;

    /// <summary>The encoded request of the command being sent, or none.</summary>
    public NetworkRequest? CurrentRequest => currentRequest;

    /// <summary>Sends the head of the queue: starts its network log, encodes it and connects, or fails without sending.</summary>
    public void Execute()
    {
        if (CommandList.Count == 0)
            return;
        current = CommandList[0];
        NetworkLog.Start(current.Command);
        NetworkLog.Format("UUID: {0}", saveData.uuid);
        IsConnection = true;
        IsLoading = true;
        retryCount = 0;
        currentRequest = new NetworkRequest(current.Command, NetworkRequestEncoder ?? BuildEncoder(Activity.SharedKey));
        if (currentRequest.Exception is { } failure)
            Error(failure);
        else
            Connect();
    }

    /// <summary>Posts the current request; an answer, a transport failure or the time-out (real time) ends the attempt.</summary>
    public void Connect()
    {
        if (currentRequest is not { } request || current is not { } entry)
            return;
        AbandonExchange();
        var mine = ++attempt;
        var timeout = Math.Max(0f, Config.TimeoutSeconds);
        deadline = Stopwatch.GetTimestamp() + (long)(timeout * Stopwatch.Frequency);
        var handle = WebExchange.Post(request, Config.MaxResponseBytes,
            received =>
            {
                if (mine != attempt)
                    return;
                exchange = null;
                OnDelivered(entry, received);
                NetworkLog.Format("Finished: {0}", typeof(NetworkRequest).FullName);
            },
            e =>
            {
                if (mine != attempt)
                    return;
                exchange = null;
                Log.Error($"The request stream of {entry.Command.ApiName} failed: {e.Message}");
                var failure = new NetworkException(ClientErrorType.Unknown);
                failure.SetMessage(e.Message);
                Error(failure);
            });
        // A send that failed at once has been routed already (and may have started another attempt): its empty
        // handle must not stand as the exchange in flight, or the time-out would fire on it later.
        if (handle != null && mine == attempt)
            exchange = handle;
        else
            handle?.Dispose();
    }

    /// <summary>Takes a success: the session, new credentials, the server time, then the command's callback.</summary>
    public void Succeeded(NetworkResponse response)
    {
        if (current is not { } entry)
            return;
        var body = entry.Command.ResponseBase;
        var data = body?.Data;
        var timestamp = body?.Timestamp ?? 0;
        Activity.Update(data?.SharedKey, data?.Sessionid, timestamp);
        if (!string.IsNullOrEmpty(data?.Uid) && !string.IsNullOrEmpty(data?.Pwd))
        {
            saveData.UserId = data.Uid;
            saveData.Password = data.Pwd;
            saveData.Save();
        }
        Invoke("server time", () => timeEvent(timestamp));
        ReleaseCommand(entry);
        Invoke("succeeded callback", () => entry.Succeeded?.Invoke());
        if (CommandList.Count == 0)
            IsLoading = false;
    }

    /// <summary>Retries a warning up to the configured count; otherwise routes the failure, and the router's handlers decide how to go on.</summary>
    public void Error(NetworkException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (current is not { } entry)
            return;
        if (exception.ErrorLevel == ErrorLevel.Warning && retryCount++ < Config.RetryCount)
        {
            var pause = RetryPause(retryCount, Config.RetryPauseSeconds, Random.Shared.NextDouble());
            if (pause <= 0)
            {
                Connect();
                return;
            }
            // Counted in real time, like the time-out, so a stopped game clock cannot hold the retry for ever.
            retryAt = Stopwatch.GetTimestamp() + (long)(pause * Stopwatch.Frequency);
            retryEntry = entry;
            return;
        }
        IsLoading = false;
        // The first decision of a handler stands; a second call of either continuation does nothing.
        var decided = false;
        void NextStep()
        {
            if (decided || !ReferenceEquals(current, entry))
                return;
            decided = true;
            ReleaseCommand(entry);
            Invoke("error callback", () => entry.Error?.Invoke(exception));
        }
        void Interrupt()
        {
            if (decided || !ReferenceEquals(current, entry))
                return;
            decided = true;
            foreach (var queued in CommandList.ToArray())
                Invoke("critical callback", () => queued.Critical?.Invoke());
            LogOut();
        }
        try
        {
            NetworkErrorHandler.Analyze(entry.Command, exception, NextStep, Interrupt);
        }
        catch (Exception e)
        {
            Log.Exception(e, "network error handler");
            NextStep();
        }
    }

    /// <summary>Takes <paramref name="command"/> out of the queue; nothing is in flight afterwards.</summary>
    public void ReleaseCommand(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var entry = current?.Command == command ? current : CommandList.Find(q => q.Command == command);
        if (entry != null)
            ReleaseCommand(entry);
    }

    /// <summary>Empties the queue; nothing is in flight afterwards, and an answer still on its way is ignored.</summary>
    public void ReleaseCommands()
    {
        AbandonExchange();
        CommandList.Clear();
        current = null;
        currentRequest = null;
        IsConnection = false;
    }

    private void ReleaseCommand(QueuedCommand entry)
    {
        CommandList.Remove(entry);
        if (ReferenceEquals(current, entry))
        {
            AbandonExchange();
            current = null;
            currentRequest = null;
        }
        IsConnection = false;
    }

    private void OnDelivered(QueuedCommand entry, WebExchange.Received received)
    {
        var decoder = NetworkResponseDecoder ?? BuildDecoder(Activity);
        var response = new NetworkResponse(received.Data, received.HasHeaders, received.ErrorText, entry.Command, decoder);
        if (response.Exception is not { } failure)
        {
            Succeeded(response);
            return;
        }
        if (failure.ClientErrorType == ClientErrorType.DisagreementResourceVersion && entry.ResourceVersion is { } onVersion)
        {
            // Released first, so that the queue goes on while the title deals with the new resources.
            ReleaseCommand(entry);
            IsLoading = CommandList.Count > 0;
            Invoke("resource-version callback", () => onVersion(failure));
            return;
        }
        Error(failure);
    }

    /// <summary>The pause before retry number <paramref name="retry"/> (1 for the first): the base doubled per retry, times 0.5 to 1.5 by <paramref name="unit"/>.</summary>
    /// <remarks>The spread keeps clients that failed together from all coming back in the same instant. A base of 0 retries at once.</remarks>
    public static double RetryPause(int retry, float baseSeconds, double unit)
    {
        if (!(baseSeconds > 0) || retry < 1)
            return 0;
        var grown = baseSeconds * Math.Pow(2, Math.Min(retry - 1, 10));
        return Math.Min(grown, MaxRetryPauseSeconds) * (0.5 + Math.Clamp(unit, 0, 1));
    }

    private void CheckRetry()
    {
        if (retryEntry == null || Stopwatch.GetTimestamp() < retryAt)
            return;
        var due = retryEntry;
        retryEntry = null;
        if (ReferenceEquals(current, due))
            Connect();
    }

    private void CheckTimeout()
    {
        if (exchange == null || Stopwatch.GetTimestamp() < deadline)
            return;
        AbandonExchange();
        Error(new NetworkException(ClientErrorType.Timeout));
        NetworkLog.Format("Finished: {0}", typeof(NetworkRequest).FullName);
    }

    /// <summary>Cancels the exchange in flight, if any, so that its answer is never taken.</summary>
    private void AbandonExchange()
    {
        attempt++;
        retryEntry = null;
        var running = exchange;
        exchange = null;
        running?.Dispose();
    }
}
