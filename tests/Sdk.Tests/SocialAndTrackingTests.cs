/*
 * Checks the activation count and log of the social SDK, and the immediate answer of the tracking
 * request.
 */
using Engine.Diagnostics;
using Sdk.Social;
using Sdk.Tracking;

namespace Sdk.Tests;

public sealed class SocialAndTrackingTests
{
    [Fact]
    public void The_social_sdk_initialises_then_counts_activations_and_logs_both()
    {
        using var sdk = new SdkHost();
        using var log = Log.Capture();

        // Too early on purpose: it must log a warning and leave the count at 0.
        SocialSdk.ActivateApp();
        Assert.Equal(0, SocialSdk.ActivationCount);
        // ActivateApp is passed as the callback, so the count of 1 comes from Initialize invoking
        // it.
        SocialSdk.Initialize(SocialSdk.ActivateApp);

        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(1, SocialSdk.ActivationCount);
        Assert.True(log.Contains("before initialisation", LogLevel.Warning));
        Assert.True(log.Contains("Social SDK: initialized", LogLevel.Info));
        Assert.True(log.Contains("Social SDK: app activated", LogLevel.Info));
    }

    [Fact]
    public void The_tracking_request_answers_inside_the_call_without_a_prompt()
    {
        var answers = new List<TrackingStatus>();
        // Collecting into a list also catches a second answer.
        TrackingPermission.RequestAuthorization(answers.Add);
        Assert.False(TrackingPermission.IsPromptAvailable);
        Assert.Equal([TrackingStatus.NotApplicable], answers);
    }
}
