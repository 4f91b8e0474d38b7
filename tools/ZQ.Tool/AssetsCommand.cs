namespace ZQ.Tool;

/// <summary><c>zq assets</c>: works with a content server's packages through the asset layer itself.</summary>
public sealed class AssetsCommand : CommandGroup
{
    public override string Name => "assets";

    public override string Summary => "fetch content packages the way the game does";

    public override IReadOnlyList<ICommand> Commands { get; } = [new AssetsDownloadCommand()];
}
