namespace ZQ.AssetBundle;

/// <summary>Decides what the loader does after a package failed: it must call exactly one of the three actions, now or later.</summary>
/// <param name="exception">The failure.</param>
/// <param name="retryEvent">Load the package again from the start.</param>
/// <param name="criticalErrorEvent">Fail its requests and release the whole loader.</param>
/// <param name="ignoreEvent">Fail its requests, drop it and go on with the queue.</param>
public delegate void RetryHandlingDelegate(AssetBundleException exception, Action retryEvent, Action criticalErrorEvent, Action ignoreEvent);
