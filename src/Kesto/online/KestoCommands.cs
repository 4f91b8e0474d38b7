using ZQ.Network;

namespace Kesto;

/// <summary>The game-server commands this title knows: the framework's and its own.</summary>
/// <remarks>The developer screen offers these; the game server answers each with a handler of its own.</remarks>
public static class KestoCommands
{
    public static NetworkCommandTable Table { get; } = NetworkCommandTable.Framework.With(
        NetworkCommandTable.Entry<ScoreSubmit>("keeps the account's best score (never lowered) and answers its rank among the ranked players"),
        NetworkCommandTable.Entry<RankingTop>("answers the best rows (1 to 100) and the rows around the account's own rank"),
        NetworkCommandTable.Entry<UserName>("changes the account's display name (1 to 24 printable characters)"));
}
