namespace Tests.Shared;

/// <summary>Waits on the test's own thread for work that completes on another one, so the engine stays on the test thread.</summary>
internal static class Finished
{
    public static T Result<T>(Task<T> task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    public static void Wait(Task task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Waits until <paramref name="condition"/> holds, for a result reached on another thread.</summary>
    public static void Until(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), what);
}
