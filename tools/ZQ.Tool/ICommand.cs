namespace ZQ.Tool;

/// <summary>One top-level command of the tool (<c>zq NAME ...</c>); found by reflection, so a new command is one new file.</summary>
public interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>One line for the tool's command list.</summary>
    string Summary { get; }

    /// <summary>The command's full help text, shown by <c>zq NAME --help</c> and after a usage error.</summary>
    string Usage { get; }

    /// <summary>Runs the command on the words after its name; returns the exit code (0 done, 1 failed).</summary>
    /// <remarks>Throw <see cref="UsageException"/> for bad usage: the tool prints the message and the usage and exits 2.</remarks>
    int Run(IReadOnlyList<string> args, ToolConsole console);
}
