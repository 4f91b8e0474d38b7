namespace ZQ.Tool;

/// <summary><c>zq manifest</c>: reads the asset layer's custom manifest files.</summary>
public sealed class ManifestCommand : CommandGroup
{
    public override string Name => "manifest";

    public override string Summary => "read custom manifest files";

    public override IReadOnlyList<ICommand> Commands { get; } = [new ManifestDumpCommand()];
}
