namespace Sdk.Analytics;

/// <summary>How the first analytics service's readiness check turns out; tests change it to see the failure paths.</summary>
public sealed class EventAnalyticsSettings
{
    /// <summary>The status the readiness check yields.</summary>
    public DependencyStatus ReadinessStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Real seconds the readiness check takes on its worker thread.</summary>
    public double ReadinessDelaySeconds { get; set; }

    /// <summary>The readiness check faults with an exception instead of yielding a status.</summary>
    public bool ReadinessThrows { get; set; }

    /// <summary>Sending an event throws, as a broken service would; the event is not recorded.</summary>
    public bool SendThrows { get; set; }
}
