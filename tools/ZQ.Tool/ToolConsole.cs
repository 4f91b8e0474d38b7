namespace ZQ.Tool;

/// <summary>Where a command writes: results to <see cref="Out"/>, messages and progress to <see cref="Error"/>.</summary>
/// <remarks>Tests pass string writers; the real tool passes the process's streams.</remarks>
public sealed class ToolConsole(TextWriter output, TextWriter error, bool errorIsTerminal, bool outputIsTerminal = false)
{
    public TextWriter Out { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>Whether the error stream is a terminal, so progress can redraw one line in place.</summary>
    public bool ErrorIsTerminal { get; } = errorIsTerminal;

    /// <summary>Whether the output stream is a terminal, so results may be coloured.</summary>
    public bool OutputIsTerminal { get; } = outputIsTerminal;

    /// <summary>The process's own streams.</summary>
    public static ToolConsole System() =>
        new(global::System.Console.Out, global::System.Console.Error,
            !global::System.Console.IsErrorRedirected, !global::System.Console.IsOutputRedirected);

    /// <summary>A progress bar on the error stream for long work.</summary>
    public ProgressBar Progress(string label, long total) => new(Error, ErrorIsTerminal, label, total);
}
