using Engine.Core;
using Sdk.Tracking;
using ZQ;

namespace Kesto;

/// <summary>The tracking-permission step before the adverts start: asks where the platform has a prompt, then lets start-up continue.</summary>
/// <remarks>A persistent scene object named "ATTManager", made from the template of that name on first use of <see cref="Instance"/>.</remarks>
public sealed class ATTManager : Component
{
    /// <summary>The name of the template and of the object.</summary>
    public const string ObjectName = "ATTManager";

    private static readonly TemplateSingleton<ATTManager> Singleton = new();

    private Action? onIOSCompleted;

    /// <summary>The manager, created from its template on first use (and again if its object was destroyed).</summary>
    public static ATTManager Instance => Singleton.GetOrCreate(ObjectName);

    /// <summary>Runs <paramref name="onCompleted"/> once tracking consent is settled: at once on a platform without a prompt.</summary>
    public void Initialize(Action? onCompleted)
    {
        if (!TrackingPermission.IsPromptAvailable)
        {
            onCompleted?.Invoke();
            return;
        }
        onIOSCompleted = onCompleted;
        TrackingPermission.RequestAuthorization(_ => OnTrackingAnswered());
    }

    /// <summary>The platform's answer to the tracking request: continues start-up.</summary>
    public void OnTrackingAnswered()
    {
        var continuation = onIOSCompleted;
        onIOSCompleted = null;
        continuation?.Invoke();
    }
}
