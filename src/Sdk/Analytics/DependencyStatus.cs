namespace Sdk.Analytics;

/// <summary>The outcome of the first analytics service's readiness check.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the service needs is present; it accepts events.</summary>
    Available = 0,

    /// <summary>Something the service needs is missing and could not be fixed.</summary>
    Missing = 1,

    /// <summary>The service is switched off on this machine.</summary>
    Disabled = 2,
}
