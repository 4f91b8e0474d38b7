namespace ZQ.Network;

/// <summary>The stream form of playing a command, typed as the command itself.</summary>
public static class CommandBaseExtensions
{
    /// <summary>Sends <paramref name="self"/> at each subscription and yields it once answered.</summary>
    public static IObservable<T> OnRequestAsObservable<T>(this T self) where T : CommandBase
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.OnRequestAsObservable<T>();
    }
}
