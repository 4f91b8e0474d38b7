using System.Globalization;

namespace Kesto;

/// <summary>The command-line options of the game.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        Usage: Kesto [options]

          --headless         run without a window, GPU or sound (fixed 1/60 s frames)
          --frames N         stop after N frames
          --autoplay         a bot plays: it drags the dish under the falling pancakes
          --seed N           seed of the random numbers (the same seed gives the same headless game)
          --data-dir DIR     keep saves, logs and analytics in DIR (also: KESTO_DATA_DIR)
          --screenshot FILE  window only: save the last frame as a PNG (use with --frames)
          --window WxH       window only: open the window at W by H pixels (default 450x800, at most 16384 a side)
          --debug            switch the framework's debug mode on for this run
          --example NAME     with --debug: open a framework example screen at start (demo, password or network)
          --game-server URL  play online for this run: best scores and the ranking on the game server at URL (http or https)
          --content-server URL  fetch new looks from this content server (http or https), as a studio testing a content drop
          --help             show this text
        """;

    public bool Headless { get; init; }

    public int Frames { get; init; }

    public bool Autoplay { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The window's size in pixels, when asked for.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool Debug { get; init; }

    /// <summary>The framework example screen to open at start, in a debug build.</summary>
    public string? Example { get; init; }

    /// <summary>The content server to fetch looks from, without a game server; its address ends with "/".</summary>
    public string? ContentServer { get; init; }

    public bool Help { get; init; }

    /// <summary>The game server of the online mode; none plays offline.</summary>
    public Uri? GameServer { get; init; }

    /// <summary>Parses the arguments; a bad option or value throws <see cref="FormatException"/> with the reason.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveInt(a, Value(args, ref i, a)) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(a, Value(args, ref i, a)) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(a, Value(args, ref i, a)) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = NonEmpty(a, Value(args, ref i, a)) };
                    break;
                case "--example":
                    var example = Value(args, ref i, a);
                    o = o with
                    {
                        Example = ExampleOptions.Names.Contains(example)
                            ? example
                            : throw new FormatException($"--example needs one of {string.Join(", ", ExampleOptions.Names)}, not '{example}'."),
                    };
                    break;
                case "--game-server":
                    o = o with { GameServer = ServerUrl(a, Value(args, ref i, a)) };
                    break;
                case "--content-server":
                    o = o with { ContentServer = ServerUrl(a, Value(args, ref i, a)).AbsoluteUri };
                    break;
                case "--window":
                    o = o with { WindowSize = Size(a, Value(args, ref i, a)) };
                    break;
                default:
                    throw new FormatException($"Unknown option '{a}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new FormatException("--screenshot needs the window; it cannot be used with --headless.");
        if (o.Headless && o.WindowSize != null)
            throw new FormatException("--window needs the window; it cannot be used with --headless.");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{option} needs a value.");
        return args[++i];
    }

    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{option} needs a whole number, not '{text}'.");

    /// <summary>The largest window side accepted; larger sizes are refused before the window system sees them.</summary>
    public const int MaxWindowSide = 16384;

    private static (int, int) Size(string option, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
        {
            return w <= MaxWindowSide && h <= MaxWindowSide
                ? (w, h)
                : throw new FormatException($"{option} is at most {MaxWindowSide}x{MaxWindowSide}, not '{text}'.");
        }
        throw new FormatException($"{option} needs a size such as 450x800, not '{text}'.");
    }

    private static Uri ServerUrl(string option, string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0 && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            return uri;
        throw new FormatException($"{option} needs an http or https URL such as http://127.0.0.1:5080/, without a query, not '{text}'.");
    }

    private static string NonEmpty(string option, string text) =>
        text.Trim().Length > 0 ? text : throw new FormatException($"{option} needs a path, not an empty text.");

    /// <summary>Checks that the screenshot file can be written, before a run that would only fail at its end.</summary>
    /// <exception cref="FormatException">It cannot be written, with the reason.</exception>
    public void CheckScreenshotPath()
    {
        if (ScreenshotPath == null)
            return;
        var full = Path.GetFullPath(ScreenshotPath);
        var existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"--screenshot cannot write {full}: {e.Message}");
        }
    }

    private static int PositiveInt(string option, string text)
    {
        var v = Int(option, text);
        return v > 0 ? v : throw new FormatException($"{option} needs a number above 0, not '{text}'.");
    }
}
