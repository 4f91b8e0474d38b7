using System.CommandLine;

namespace ZQ.Tool;

/// <summary>One command of the tool (<c>zq NAME ...</c>, or <c>zq GROUP NAME ...</c> inside a <see cref="CommandGroup"/>).</summary>
public interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>One line for the tool's command list.</summary>
    string Summary { get; }

    /// <summary>What the help says beyond the summary: what the command prints and when it fails.</summary>
    string Description => "";

    /// <summary>The command's options and words, each declared once with its description; the help is made from them.</summary>
    IReadOnlyList<Symbol> Parameters { get; }

    /// <summary>Runs the command on its parsed line; returns the exit code (0 done, 1 failed).</summary>
    /// <remarks>Throw <see cref="UsageException"/> for bad usage: the tool prints the reason in one line and exits 2.</remarks>
    int Run(CommandLine line, ToolConsole console);
}
