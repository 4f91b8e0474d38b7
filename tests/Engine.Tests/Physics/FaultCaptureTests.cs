using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Worlds captured by soaks just before a step that left a body non-finite, stepped again from the same state.</summary>
public sealed class FaultCaptureTests
{
    public static TheoryData<string> Captures() =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Physics", "Captures"), "*.json").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Captures))]
    public void A_captured_failing_step_now_leaves_every_body_finite(string name)
    {
        var capture = PhysicsCapture.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Physics", "Captures", name)));
        Assert.NotEmpty(capture.Failed);

        var failed = capture.Replay();

        Assert.Empty(failed);
    }
}
