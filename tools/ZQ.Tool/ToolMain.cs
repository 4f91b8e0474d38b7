using System.CommandLine;
using Cli;

namespace ZQ.Tool;

/// <summary>The tool's entry: one command line of declared commands, failures mapped to exit codes.</summary>
public static class ToolMain
{
    /// <summary>The commands of the top level; the one place each is registered.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } = [new DiffCommand(), new PackCommand()];

    /// <summary>The groups of sub-commands (<c>zq GROUP COMMAND</c>).</summary>
    public static IReadOnlyList<CommandGroup> Groups { get; } = [new AssetsCommand(), new ManifestCommand(), new NetCommand(), new TrackerCommand()];

    public static int Main(string[] args) => Run(args, ToolConsole.System());

    /// <summary>Runs the tool on <paramref name="args"/>, writing to <paramref name="console"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole console) => Run(args, console, Commands, Groups);

    /// <summary>Runs a tool made of <paramref name="commands"/> and <paramref name="groups"/> on <paramref name="args"/>.</summary>
    internal static int Run(IReadOnlyList<string> args, ToolConsole console, IReadOnlyList<ICommand> commands, IReadOnlyList<CommandGroup> groups)
    {
        var root = CommandLineRunner.Root("zq", "The ZQ framework's tool for studios: content packages, downloads, the game server, diffs and the tracker.");
        ShowHelpWhenBare(root, console);
        foreach (var command in commands.Select(c => Declare(c, "zq", console)).Concat(groups.Select(g => Declare(g, console))).OrderBy(c => c.Name, StringComparer.Ordinal))
            root.Subcommands.Add(command);
        return CommandLineRunner.Run(root, args, console.Out, console.Error, "zq");
    }

    private static int Fail(ToolConsole console, string command, string message)
    {
        try
        {
            console.Error.WriteLine($"{command}: {message.ReplaceLineEndings(" ")}");
        }
        catch (IOException)
        {
            // Standard error closed too: nowhere is left to say it.
        }
        return ExitCode.Failed;
    }

    /// <summary>The command line of one command: its declared parameters, and its run with bad usage mapped to exit 2.</summary>
    private static Command Declare(ICommand command, string parent, ToolConsole console)
    {
        var declared = new Command(command.Name, command.Summary);
        if (command.Description.Length > 0)
            CommandLineRunner.AddNotes(declared, command.Description);
        foreach (var symbol in command.Parameters)
        {
            if (symbol is Option option)
                declared.Options.Add(option);
            else
                declared.Arguments.Add((Argument)symbol);
        }
        var path = parent + " " + command.Name;
        declared.SetAction(result =>
        {
            try
            {
                return command.Run(new CommandLine(result), console);
            }
            catch (UsageException e)
            {
                return CommandLineRunner.Refuse(console.Error, "zq", path, e.Message);
            }
            catch (Exception e)
            {
                // A CommandFailure's message is the reason; whatever a command did not foresee is still one line and
                // exit 1 too, never a stack trace.
                return Fail(console, path, e.Message);
            }
        });
        return declared;
    }

    private static Command Declare(CommandGroup group, ToolConsole console)
    {
        var declared = new Command(group.Name, group.Summary);
        ShowHelpWhenBare(declared, console);
        foreach (var command in group.Commands)
            declared.Subcommands.Add(Declare(command, "zq " + group.Name, console));
        return declared;
    }

    // A group named without its sub-command is bad usage, answered with the list to choose from.
    private static void ShowHelpWhenBare(Command command, ToolConsole console) =>
        command.SetAction(_ =>
        {
            console.Error.Write(CommandLineRunner.HelpText(command));
            return ExitCode.Usage;
        });
}
