namespace ZQ.Tool;

/// <summary>Where a command writes: results to <see cref="Out"/>, messages and progress to <see cref="Error"/>.</summary>
/// <remarks>Tests pass string writers; the real tool passes the process's streams.</remarks>
public sealed class ToolConsole(TextWriter output, TextWriter error, bool errorIsTerminal, bool outputIsTerminal = false, bool noColour = false)
{
    public TextWriter Out { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>Whether the error stream is a terminal, so progress can redraw one line in place.</summary>
    public bool ErrorIsTerminal { get; } = errorIsTerminal;

    /// <summary>Whether the output stream is a terminal.</summary>
    public bool OutputIsTerminal { get; } = outputIsTerminal;

    /// <summary>Whether results may be coloured: the output is a terminal and <c>NO_COLOR</c> does not ask otherwise.</summary>
    public bool Colour => OutputIsTerminal && !noColour;

    /// <summary>The process's own streams; <c>NO_COLOR</c> set to any non-empty value turns colour off.</summary>
    public static ToolConsole System() =>
        new(global::System.Console.Out, global::System.Console.Error,
            !global::System.Console.IsErrorRedirected, !global::System.Console.IsOutputRedirected,
            Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 });

    /// <summary>A progress bar on the error stream for long work; drawn only on a terminal and never beside JSON output.</summary>
    public ProgressBar Progress(string label, long total, bool json = false) => new(Error, ErrorIsTerminal && !json, label, total);
}
