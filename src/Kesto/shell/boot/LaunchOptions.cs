/*
 * Turns the command line into an immutable record of options. Each static option carries its own
 * parser, which reports a bad value with AddError and returns a filler value. Command gathers the
 * options, adds the checks that involve two of them and, when given a run function, attaches it as
 * the action. Both that action and Parse end in From, which reads the values out of the parse
 * result; Parse first turns a usage error into a FormatException. Warnings and CheckScreenshotPath
 * work on the finished record, and neither path calls them, so the caller has to.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cli;
using Engine.Hosting;

namespace Kesto;

/// <summary>The command-line options of the game, each declared once with its description; the help is made from them.</summary>
public sealed record LaunchOptions
{
    /// <summary>The largest window side accepted; larger sizes are refused before the window system sees them.</summary>
    public const int MaxWindowSide = 16384;

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run without a window, GPU or sound (fixed 1/60 s frames)" };

    private static readonly Option<int> FramesOption = new("--frames")
    {
        Description = "stop after N frames (N > 0)",
        HelpName = "N",
        CustomParser = r => Int(r, 1),
    };

    private static readonly Option<bool> AutoplayOption = new("--autoplay") { Description = "a bot plays: it drags the dish under the falling pancakes" };

    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "seed of the random numbers (the same seed gives the same headless game)",
        HelpName = "N",
        CustomParser = r => Int(r, int.MinValue),
    };

    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "keep saves, logs and analytics in DIR (also: KESTO_DATA_DIR)",
        HelpName = "DIR",
        CustomParser = NonEmpty,
    };

    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "window only: save the last frame as a PNG to FILE (use with --frames); its folder must exist",
        HelpName = "FILE",
        CustomParser = NonEmpty,
    };

    private static readonly Option<(int Width, int Height)?> WindowOption = new("--window")
    {
        Description = $"window only: open the window at W by H pixels (default 450x800, at most {MaxWindowSide} a side)",
        HelpName = "WxH",
        CustomParser = Size,
    };

    private static readonly Option<Multisampling> MultisamplingOption = new("--multisampling")
    {
        Description = "window only: smooth the edges with four samples a pixel: auto (on, but off on a software renderer, where it halves the frame rate), on or off",
        HelpName = "auto|on|off",
        DefaultValueFactory = _ => Multisampling.Auto,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // Enum.TryParse also reads numbers, so the digit test refuses a text such as "1", and
            // IsDefined refuses a parsed value that no member has. The digit test stands last
            // because an empty text has no first character; TryParse has failed on it by then.
            if (Enum.TryParse<Multisampling>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !char.IsAsciiDigit(text[0]))
                return mode;
            r.AddError($"--multisampling needs auto, on or off, not '{text}'.");
            return Multisampling.Auto;
        },
    };

    private static readonly Option<bool> DebugOption = new("--debug") { Description = "switch the framework's debug mode on for this run" };

    private static readonly Option<string?> ExampleOption = new("--example")
    {
        Description = $"with --debug: open a framework example screen at start ({string.Join(", ", ExampleOptions.Names)})",
        HelpName = "NAME",
        CustomParser = r =>
        {
            var name = r.Tokens[0].Value;
            if (ExampleOptions.Names.Contains(name))
                return name;
            r.AddError($"--example needs one of {string.Join(", ", ExampleOptions.Names)}, not '{name}'.");
            return null;
        },
    };

    private static readonly Option<Uri?> GameServerOption = new("--game-server")
    {
        Description = "play online for this run: best scores and the ranking on the game server at URL (http or https)",
        HelpName = "URL",
        CustomParser = ServerUrl,
    };

    private static readonly Option<Uri?> ContentServerOption = new("--content-server")
    {
        Description = "fetch new looks from this content server (http or https), as a studio testing a content drop",
        HelpName = "URL",
        CustomParser = ServerUrl,
    };

    private static readonly Option<string?> ContentVersionOption = new("--content-version")
    {
        Description = "the version folder to fetch the looks from (default: the asset configuration's)",
        HelpName = "V",
        CustomParser = r =>
        {
            var version = r.Tokens[0].Value;
            // The rule itself lives in the attribute and the message below only puts it into
            // words, so the two have to change together.
            if (Engine.FolderNameAttribute.Holds(version))
                return version;
            r.AddError($"--content-version needs one folder name of letters, digits, '.', '-' or '_', not '{version}'.");
            return null;
        },
    };

    public bool Headless { get; init; }

    /// <summary>
    /// Holds 0 when --frames was not given; the parser takes nothing below 1, so 0 cannot come from
    /// a typed value.
    /// </summary>
    public int Frames { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>
    /// Null when no seed was given, which keeps a typed 0 apart as a seed of its own.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Null when the option was not given; the environment variable named in the help is not read
    /// in this record.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Kept as typed, so a relative path depends on the current directory at the time it is used.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The window's size in pixels, when asked for.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Whether the window's frames are multisampled.</summary>
    public Multisampling Multisampling { get; init; }

    public bool Debug { get; init; }

    /// <summary>The framework example screen to open at start, in a debug build.</summary>
    public string? Example { get; init; }

    /// <summary>The content server to fetch looks from, without a game server; its address ends with "/".</summary>
    public string? ContentServer { get; init; }

    /// <summary>The content version to fetch from <see cref="ContentServer"/>; none for the configured default.</summary>
    public string? ContentVersion { get; init; }

    /// <summary>The game server of the online mode; none plays offline.</summary>
    public Uri? GameServer { get; init; }

    /// <summary>The game's command line: every option, the checks between them, and <paramref name="run"/> as its action.</summary>
    public static Command Command(Func<LaunchOptions, int>? run = null)
    {
        var root = CommandLineRunner.Root("Kesto", "Kesto, a pancake-stacking game: play in a window, or headless with the bot.");
        // From looks values up by these same static option objects. An option left out of this
        // list is unknown to the parser, and From would find no typed value for it.
        root.Options.Add(HeadlessOption);
        root.Options.Add(FramesOption);
        root.Options.Add(AutoplayOption);
        root.Options.Add(SeedOption);
        root.Options.Add(DataDirOption);
        root.Options.Add(ScreenshotOption);
        root.Options.Add(WindowOption);
        root.Options.Add(MultisamplingOption);
        root.Options.Add(DebugOption);
        root.Options.Add(ExampleOption);
        root.Options.Add(GameServerOption);
        root.Options.Add(ContentServerOption);
        root.Options.Add(ContentVersionOption);
        // These checks sit on the command because an option's own parser sees just its own value,
        // and the options may come in any order.
        root.Validators.Add(r =>
        {
            var headless = r.GetValue(HeadlessOption);
            if (headless && r.GetResult(ScreenshotOption) != null)
                r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            if (headless && r.GetResult(WindowOption) != null)
                r.AddError("--window needs the window; it cannot be used with --headless.");
            // This option has a default, so a result exists even when nobody typed it. Testing for
            // null, as for the two options above, would refuse every headless run; Implicit is
            // false only for a typed option.
            if (headless && r.GetResult(MultisamplingOption) is { Implicit: false })
                r.AddError("--multisampling needs the window; it cannot be used with --headless.");
        });
        // The help text and Parse need just the definitions, so they pass no run function and the
        // command gets no action.
        if (run != null)
            root.SetAction(r => run(From(r)));
        return root;
    }

    /// <summary>The generated help, as <c>--help</c> prints it.</summary>
    public static string Usage => CommandLineRunner.HelpText(Command());

    /// <summary>Parses the arguments; a bad option or value throws <see cref="FormatException"/> with the reason.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = CommandLineRunner.Parse(Command(), args);
        // Has to come before From: after a failed parse the filler values, such as 0 or null,
        // would look like options that were not given.
        if (CommandLineRunner.UsageError(result) is { } why)
            throw new FormatException(why);
        return From(result);
    }

    private static LaunchOptions From(ParseResult r) => new()
    {
        Headless = r.GetValue(HeadlessOption),
        Frames = r.GetValue(FramesOption),
        Autoplay = r.GetValue(AutoplayOption),
        Seed = r.GetValue(SeedOption),
        DataDir = r.GetValue(DataDirOption),
        ScreenshotPath = r.GetValue(ScreenshotOption),
        WindowSize = r.GetValue(WindowOption),
        Multisampling = r.GetValue(MultisamplingOption),
        Debug = r.GetValue(DebugOption),
        Example = r.GetValue(ExampleOption),
        GameServer = r.GetValue(GameServerOption),
        ContentServer = r.GetValue(ContentServerOption)?.AbsoluteUri,
        ContentVersion = r.GetValue(ContentVersionOption),
    };

    /// <summary>What the options ask that will not happen, to say before the run.</summary>
    public IEnumerable<string> Warnings()
    {
        // A warning and not a parse error, so the game still starts and the example name is
        // ignored.
        if (Example != null && !Debug)
            yield return $"--example {Example} opens only with --debug; starting without it.";
    }

    /// <summary>
    /// Reads a whole number from least to int.MaxValue, for --frames (from 1) and --seed (the whole
    /// int range). The 0 returned on failure is filler; the added error is what refuses the command
    /// line.
    /// </summary>
    private static int Int(ArgumentResult r, int least)
    {
        // The cast holds because this parser is attached to options only, so the parent of its
        // argument is an option result.
        var option = ((OptionResult)r.Parent!).Option.Name;
        var text = r.Tokens[0].Value;
        // Parsing into a long first lets 3000000000 be reported as out of range instead of as not
        // a number.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wide))
        {
            // A run of digits too long for a long is still a number, just out of range.
            var digits = text.TrimStart('-', '+');
            // A lone "-" leaves no digits and "12a" leaves a letter, so both are told that a whole
            // number is needed.
            if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            {
                r.AddError($"{option} needs a whole number, not '{text}'.");
                return 0;
            }
            // Either end of the long range lies outside the int range, so the check below is sure
            // to refuse it. For example, a 25-digit number becomes long.MaxValue and gets the
            // range message.
            wide = text.StartsWith('-') ? long.MinValue : long.MaxValue;
        }
        // Beyond this check the value fits an int, so the cast at the end cannot overflow.
        // "--frames 0" stops here, as 0 is less than 1.
        if (wide < least || wide > int.MaxValue)
        {
            r.AddError(least == int.MinValue
                ? $"{option} is out of range: it needs a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'."
                : $"{option} needs a number from {least} to {int.MaxValue}, not '{text}'.");
            return 0;
        }
        return (int)wide;
    }

    /// <summary>
    /// Reads "450x800" as (450, 800), with a small or a capital x. NumberStyles.None allows digits
    /// only, so "+450x800" and "450x 800" are refused; "450x800x2" splits into three parts and is
    /// refused too.
    /// </summary>
    private static (int, int)? Size(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
        {
            // A well-formed size that is too large, such as 20000x800, gets its own message that
            // states the limit.
            if (w <= MaxWindowSide && h <= MaxWindowSide)
                return (w, h);
            r.AddError($"--window is at most {MaxWindowSide}x{MaxWindowSide}, not '{text}'.");
            return null;
        }
        r.AddError($"--window needs a size such as 450x800, not '{text}'.");
        return null;
    }

    private static Uri? ServerUrl(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0 && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            return uri;
        r.AddError($"{((OptionResult)r.Parent!).Option.Name} needs an http or https URL such as http://127.0.0.1:5080/, without a query, not '{text}'.");
        return null;
    }

    /// <summary>
    /// Refuses a text that is empty or all white space, but returns an accepted one untrimmed,
    /// since spaces can belong to a path. CheckScreenshotPath relies on this, as Path.GetFullPath
    /// throws ArgumentException on an empty path.
    /// </summary>
    private static string? NonEmpty(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        if (text.Trim().Length > 0)
            return text;
        r.AddError($"{((OptionResult)r.Parent!).Option.Name} needs a path, not an empty text.");
        return null;
    }

    /// <summary>Checks that the screenshot file can be written, before a run that would only fail at its end.</summary>
    /// <remarks>
    /// One rule: the path names a file in a folder that exists. Nothing is created here (no folder, and no file is
    /// left behind), so a refused path leaves the disk as it was.
    /// </remarks>
    /// <exception cref="FormatException">It cannot be written, with the reason.</exception>
    public void CheckScreenshotPath()
    {
        if (ScreenshotPath == null)
            return;
        var full = Path.GetFullPath(ScreenshotPath);
        // The separator test uses the typed text, so "shots/" is refused even if no such folder
        // exists; the second test catches an existing folder typed without the separator.
        if (Path.EndsInDirectorySeparator(ScreenshotPath) || Directory.Exists(full))
            throw new FormatException($"--screenshot needs a file name, not the folder {full}");
        // GetDirectoryName gives null for a root such as "/", which the folder check above has
        // already refused.
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new FormatException($"--screenshot cannot write {full}: the folder {folder} does not exist");
        // Has to be read before the file is opened, because opening creates a missing file and the
        // two cases could then not be told apart.
        var existed = File.Exists(full);
        try
        {
            // Opening for writing is the whole test, so the body stays empty. OpenOrCreate keeps
            // the content of an existing file, where Create would empty it. The stream is closed
            // before the delete below, since Windows would refuse to delete the file while this
            // handle is open.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Uses the same exception type as Parse, so a caller can report a bad option and an
            // unwritable file in one place.
            throw new FormatException($"--screenshot cannot write {full}: {e.Message}");
        }
    }
}
