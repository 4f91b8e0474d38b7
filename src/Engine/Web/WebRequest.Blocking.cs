namespace Engine.Web;

public sealed partial class WebRequest
{
    /// <summary>Runs the exchange on the calling thread's behalf and returns once it is done or <paramref name="timeout"/> has passed.</summary>
    /// <remarks>
    /// The calling thread waits (a main-thread caller stalls its frame for that time). The request completes here, not
    /// through the main-thread queue: on return <see cref="IsDone"/> is true and <see cref="Completed"/> has run.
    /// </remarks>
    /// <returns>This request.</returns>
    public WebRequest SendBlocking(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        Timeout = timeout == System.Threading.Timeout.InfiniteTimeSpan ? null : timeout;
        Start(null);
        // The exchange never posts to the caller's context, so waiting here cannot deadlock the main thread.
        completion.Task.GetAwaiter().GetResult();
        return this;
    }
}
