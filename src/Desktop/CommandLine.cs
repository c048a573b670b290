/*
 * Turns the argument array into one object of typed settings, or stops at the first fault with a
 * one-line message. Parse walks the arguments once, splits off an inline value, and hands the text
 * to small helpers that check form and range before a property is set. Names it does not know are
 * offered to the tool options. Rules that involve several options are checked after the walk, so
 * the order in which options are typed does not matter. The program's entry point calls this
 * before it touches any file or folder, and turns the exception into exit code 2.
 */
using System.Globalization;

namespace Knockabout.Desktop;

/// <summary>The parsed command line. <see cref="Parse"/> throws <see cref="CommandLineException"/> with a readable message.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The defaults quoted here (540x960, seed 1, 60 fps) repeat the property initialisers below,
    /// so change both together. Being a constant, it can only append another constant, which
    /// ToolOptions.Usage must remain.
    /// </summary>
    public const string Usage =
        "usage: knockabout [--headless] [--frames N | --seconds S] [--scene NAME] [--content DIR] [--data-dir DIR]\n" +
        "                  [--log-file PATH] [--screenshot PATH] [--size WxH] [--seed N] [--stats] [--fps N] [--level N]\n" +
        "  --headless         run without a window or audio device (fixed 1/60 s frames)\n" +
        "  --frames N         stop after N frames\n" +
        "  --seconds S        stop after S seconds (game seconds when headless)\n" +
        "  --scene NAME       start with content/scenes/NAME.json, or the engine sample NAME (samples/README.md),\n" +
        "                     instead of the project's start scene\n" +
        "  --content DIR      the content folder (default: the nearest 'content' folder above the program)\n" +
        "  --data-dir DIR     the persistent data folder (default: the per-user data folder)\n" +
        "  --log-file PATH    also write the log to PATH\n" +
        "  --screenshot PATH  save a PNG of the last frame\n" +
        "  --size WxH         window size in pixels (default 540x960)\n" +
        "  --seed N           seed of the game's random numbers (default 1)\n" +
        "  --stats            print frame metrics as JSON lines on exit\n" +
        "  --fps N            frame rate the window is paced to (default 60, 0 for no limit)\n" +
        "  --level N          play level N (from 1) for this run; the stored level is left as it is\n" +
        ToolOptions.Usage;

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given. After Parse at most one of Frames and Seconds is set,
    /// and with neither the run gets no limit from here.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? Scene { get; private set; }
    public string? Content { get; private set; }
    public string? DataDir { get; private set; }
    public string? LogFile { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public int Seed { get; private set; } = 1;
    public bool Stats { get; private set; }
    public int TargetFps { get; private set; } = 60;
    public int? Level { get; private set; }
    /// <summary>The bot, recording and replay options.</summary>
    public ToolOptions Tools { get; } = new();

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Holds option names without their values. It catches repeats, and later shows whether an
        // option was typed at all, which a property holding a default cannot tell.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            // Splits at the first '=', so a value may itself contain one. The index must exceed 2
            // to leave a name after the dashes: "--seed=5" splits at 6, while "--=5" stays whole
            // and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') is var eq and > 2)
            {
                inlineValue = a[(eq + 1)..];
                a = a[..eq];
            }
            // Runs after the split, so "--seed=1 --seed 2" counts as a repeat.
            if (!seen.Add(a)) throw new CommandLineException($"{a} is given more than once.");
            switch (a)
            {
                case "--help":
                case "-h":
                    c.Help = true;
                    break;
                case "--headless":
                    NoValue(a, inlineValue);
                    c.Headless = true;
                    break;
                case "--stats":
                    NoValue(a, inlineValue);
                    c.Stats = true;
                    break;
                case "--frames":
                    c.Frames = PositiveInt(a, Value(args, ref i, a, inlineValue));
                    break;
                case "--seconds":
                    c.Seconds = PositiveSeconds(a, Value(args, ref i, a, inlineValue));
                    break;
                case "--scene":
                    c.Scene = SceneName(Value(args, ref i, a, inlineValue));
                    break;
                case "--content":
                    c.Content = Value(args, ref i, a, inlineValue);
                    break;
                case "--data-dir":
                    c.DataDir = Value(args, ref i, a, inlineValue);
                    break;
                case "--log-file":
                    c.LogFile = Value(args, ref i, a, inlineValue);
                    break;
                case "--screenshot":
                    c.Screenshot = Value(args, ref i, a, inlineValue);
                    break;
                case "--size":
                    (c.Width, c.Height) = Size(Value(args, ref i, a, inlineValue));
                    break;
                case "--seed":
                {
                    var v = Value(args, ref i, a, inlineValue);
                    // This style accepts a leading sign, so negative seeds work, unlike the counts
                    // read by PositiveInt.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new CommandLineException($"--seed expects a whole number, got '{v}'.");
                    c.Seed = seed;
                    break;
                }
                case "--level":
                    c.Level = PositiveInt(a, Value(args, ref i, a, inlineValue));
                    break;
                case "--fps":
                {
                    var v = Value(args, ref i, a, inlineValue);
                    // Signs are refused by the number style, so only the upper bound needs a test;
                    // 0 passes and means no limit.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        throw new CommandLineException($"--fps expects a number from 0 (no limit) to 1000, got '{v}'.");
                    c.TargetFps = fps;
                    break;
                }
                default:
                    // The value is passed as a delegate so that an argument is consumed only if
                    // the tool options ask for it. The lambda captures the loop's own i, so
                    // reading a value there also moves this loop past it.
                    if (c.Tools.TryParse(a, () => Value(args, ref i, a, inlineValue), inlineValue)) break;
                    throw new CommandLineException(a.StartsWith('-')
                        ? $"unknown option '{a}'."
                        : $"unexpected argument '{a}' (options start with --).");
            }
        }
        if (c.Frames.HasValue && c.Seconds.HasValue)
            throw new CommandLineException("give either --frames or --seconds, not both.");
        if (c.Screenshot != null && c.Headless)
            throw new CommandLineException("--screenshot needs a window; it cannot go with --headless.");
        // Width and Height always hold something, so typing the default "--size 540x960" can be
        // noticed only through the set of seen names.
        if (c.Headless && seen.Contains("--size"))
            throw new CommandLineException("--size sets the window; it does not go with --headless.");
        if (c.Headless && seen.Contains("--fps"))
            throw new CommandLineException("--fps paces the window; a headless run steps as fast as it can and does not go with it.");
        if (c.Screenshot != null && !c.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"--screenshot saves a PNG; give a path ending in .png, got '{c.Screenshot}'.");
        // Comes last because the tool options' check receives the filled-in settings along with
        // the names that were typed.
        c.Tools.Check(c, seen);
        return c;
    }

    /// <summary>
    /// "--stats=" is refused too: its inline value is empty, not null.
    /// </summary>
    private static void NoValue(string option, string? inlineValue)
    {
        if (inlineValue != null) throw new CommandLineException($"{option} takes no value.");
    }

    /// <summary>
    /// Returns a value that is never empty, either the inline one or the next argument. In the
    /// second case i moves onto that argument, so the loop's own increment then skips it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option, string? inlineValue)
    {
        if (inlineValue != null)
        {
            if (inlineValue.Length == 0) throw new CommandLineException($"{option} needs a value.");
            return inlineValue;
        }
        // A following argument that starts with two dashes is taken for an option, so "--scene
        // --stats" reports a missing value. A single dash passes, which lets "--seed -5" work; a
        // value with two leading dashes must be written after '='.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a value.");
        var v = args[++i];
        if (v.Length == 0) throw new CommandLineException($"{option} needs a value.");
        return v;
    }

    /// <summary>
    /// Only plain digits pass: "+5", " 5" and "1,000" fail, and so does 2147483648, which overflows
    /// an int.
    /// </summary>
    private static int PositiveInt(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new CommandLineException($"{option} expects a whole number above 0, got '{v}'.");
        return n;
    }

    private static double PositiveSeconds(string option, string v)
    {
        // Accepts "0.5" whatever the system's language, but no sign or exponent. Writing !(s > 0)
        // instead of s <= 0 also refuses NaN, which the parser can return for the text "NaN";
        // infinity needs its own test.
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
            throw new CommandLineException($"{option} expects a number of seconds above 0, got '{v}'.");
        return s;
    }

    /// <summary>A scene name becomes part of a file path, so it may not climb out of the scenes folder.</summary>
    private static string SceneName(string v)
    {
        // The permitted characters leave out '/', '\' and ':', so the name stays a single path
        // segment.
        foreach (char ch in v)
        {
            if (!(char.IsLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' '))
                throw new CommandLineException($"--scene expects a scene name (letters, digits, '_', '-', '.', spaces), got '{v}'.");
        }
        // Dots are allowed only singly and inside or at the end: "a.b" passes, "a..b" and ".a" do
        // not. Surrounding spaces are kept in the returned name.
        if (v.Trim().Length == 0 || v.Contains("..", StringComparison.Ordinal) || v.StartsWith('.'))
            throw new CommandLineException($"--scene expects a scene name, got '{v}'.");
        return v;
    }

    private static (int, int) Size(string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        // For "540x960" x is 3, giving 540 and 960. "x960" fails on x > 0, "540x" on the empty
        // height, and "1x2x3" because "2x3" is not a number. Both bounds are inclusive.
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new CommandLineException($"--size expects WIDTHxHEIGHT with each between 64 and 8192, e.g. 540x960; got '{v}'.");
    }
}

/// <summary>
/// The message is shown to the user as it stands after a "knockabout: " prefix, so keep it to one
/// readable line.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
