/*
 * Turns a command line into an exit code: Main hands the process's streams to Run, which answers
 * an empty line or a help word itself and otherwise looks the first word up among the commands
 * found by reflection. RunCommand then gets the remaining words, so a command does not see its own
 * name. Bad usage travels as a UsageException and ends as a message, the command's usage and the
 * usage exit code; other exceptions pass through to the caller.
 */
using System.Reflection;

namespace ZQ.Tool;

/// <summary>The tool's entry: picks the command by its first word and maps failures to exit codes.</summary>
public static class ToolMain
{
    /// <summary>Every top-level command in this assembly, by name.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } = typeof(ToolMain).Assembly.GetTypes()
        .Where(t => t is { IsAbstract: false, IsInterface: false, IsNested: false } && typeof(ICommand).IsAssignableFrom(t)
                    && t.GetCustomAttribute<SubCommandAttribute>() == null && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (ICommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToList();

    public static string Usage =>
        "usage: zq COMMAND ...\n\nThe ZQ framework's tool for studios: content packages, downloads, the game server, diffs and the tracker.\n\ncommands:\n" +
        string.Concat(Commands.Select(c => $"  {c.Name,-12} {c.Summary}\n")) +
        "\nzq COMMAND --help shows a command's options.";

    public static int Main(string[] args) => Run(args, ToolConsole.System());

    /// <summary>Runs the tool on <paramref name="args"/>, writing to <paramref name="console"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole console)
    {
        if (args.Count == 0)
        {
            console.Error.WriteLine(Usage);
            return ExitCode.Usage;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            console.Out.WriteLine(Usage);
            return ExitCode.Ok;
        }
        // The match is exact and case-sensitive, so "Tracker" does not find "tracker".
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            console.Error.WriteLine($"zq: unknown command \"{args[0]}\"");
            console.Error.WriteLine(Usage);
            return ExitCode.Usage;
        }
        return RunCommand(command, args.Skip(1).ToList(), console);
    }

    internal static int RunCommand(ICommand command, IReadOnlyList<string> args, ToolConsole console)
    {
        // The word --help wins wherever it stands, even as an option's value, and before the
        // command checks its words. A group gets its words untouched, so "tracker update --help"
        // is not answered here with the group's usage.
        if (args is [_, ..] && command is not CommandGroup && args.Contains("--help"))
        {
            console.Out.WriteLine(command.Usage);
            return ExitCode.Ok;
        }
        try
        {
            return command.Run(args, console);
        }
        catch (UsageException e)
        {
            console.Error.WriteLine($"zq: {e.Message}");
            console.Error.WriteLine(command.Usage);
            return ExitCode.Usage;
        }
    }
}
