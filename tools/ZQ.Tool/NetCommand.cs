namespace ZQ.Tool;

/// <summary><c>zq net</c>: the game-server client from the command line.</summary>
public sealed class NetCommand : CommandGroup
{
    public override string Name => "net";

    public override string Summary => "talk to a game server through the framework's network client";

    public override IReadOnlyList<ICommand> Commands { get; } = [new NetPlayCommand()];
}
