namespace ZQ.Tool;

/// <summary>A command made of sub-commands (<c>zq manifest dump ...</c>), each an <see cref="ICommand"/> of its own.</summary>
public abstract class CommandGroup : ICommand
{
    public abstract string Name { get; }

    public abstract string Summary { get; }

    /// <summary>The sub-commands, selected by the word after the group's name.</summary>
    protected abstract IReadOnlyList<ICommand> Commands { get; }

    public string Usage =>
        $"usage: zq {Name} COMMAND ...\n\n{Summary}\n\ncommands:\n" +
        string.Concat(Commands.Select(c => $"  {c.Name,-12} {c.Summary}\n")) +
        $"\nzq {Name} COMMAND --help shows a command's options.";

    public int Run(IReadOnlyList<string> args, ToolConsole console)
    {
        if (args.Count == 0)
            throw new UsageException($"zq {Name} needs a command");
        if (args[0] is "--help" or "-h")
        {
            console.Out.WriteLine(Usage);
            return ExitCode.Ok;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0])
            ?? throw new UsageException($"unknown command \"{Name} {args[0]}\"");
        return ToolMain.RunCommand(command, args.Skip(1).ToList(), console);
    }
}
