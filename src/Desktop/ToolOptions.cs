/*
 * Reads the command-line options of the game tools and refuses combinations that make no sense. It
 * works in two passes: TryParse takes one option at a time and stores its value, then Check
 * compares the stored values with each other and with the rest of the command line. Check has to
 * run after the last option is parsed, since options may come in either order and --levels may
 * precede --bot. Bad input in both passes ends in a CommandLineException whose message names the
 * option.
 */
using System.Globalization;
using Knockabout.Tools;

namespace Knockabout.Desktop;

/// <summary>The command line of the game tools: the bot, input recording and replay.</summary>
public sealed class ToolOptions
{
    public const string Usage =
        "  --bot              let the bot play (through the on-screen joystick) the level the run starts with\n" +
        "  --levels A-B       with --bot: play levels A to B in order through the victory screen\n" +
        "  --time-limit S     with --bot: game seconds a level may take before the run fails (default 180)\n" +
        "  --results FILE     with --bot: also write each level's result (falls, knock-downs, coins) as a JSON line to FILE\n" +
        "  --record FILE      write the seed, the content hash and the input of every frame to FILE\n" +
        "  --replay FILE      play FILE back headless and check that it goes the same way\n" +
        "  --watch            with --replay: play it in a window, at the recorded pace\n" +
        "verb: knockabout validate [--content DIR]   check every content file and level without playing\n" +
        "verb: knockabout balance --levels A-B --seeds A-B [--jobs N] [--out DIR] ...   many bot games at once, and a report";

    public const float DefaultTimeLimit = GameBot.DefaultTimeLimit;

    public bool Bot { get; private set; }
    /// <summary>
    /// Set together with LastLevel from one --levels value, so both are null or both hold a number.
    /// </summary>
    public int? FirstLevel { get; private set; }
    public int? LastLevel { get; private set; }
    public float TimeLimit { get; private set; } = DefaultTimeLimit;
    public string? Record { get; private set; }
    public string? Results { get; private set; }
    public string? Replay { get; private set; }
    public bool Watch { get; private set; }
    /// <summary>
    /// TimeLimit has a default, so its value alone cannot show whether --time-limit was given;
    /// Check needs to know that.
    /// </summary>
    private bool _timeLimitGiven;

    /// <summary>
    /// True for the three options that start a tool. The others only modify one of these, and Check
    /// rejects them when they stand alone.
    /// </summary>
    public bool Any => Bot || Record != null || Replay != null;

    /// <summary>
    /// Returns false for an option that is not a tool option, without calling value. The delegate
    /// is called only in the cases that need a value, so --bot and --watch do not ask for one. A
    /// repeated option overwrites the earlier value.
    /// </summary>
    internal bool TryParse(string option, Func<string> value, string? inlineValue)
    {
        switch (option)
        {
            case "--bot":
                if (inlineValue != null) throw new CommandLineException("--bot takes no value.");
                Bot = true;
                return true;
            case "--levels":
                (FirstLevel, LastLevel) = Range(value());
                return true;
            case "--time-limit":
            {
                var v = value();
                // AllowDecimalPoint alone refuses signs, spaces and exponents: "2.5" passes, "-5"
                // and "1e3" do not. Written as !(s > 0), the test also catches NaN, which s <= 0
                // would let through.
                if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
                    throw new CommandLineException($"--time-limit expects a number of seconds above 0, got '{v}'.");
                TimeLimit = s;
                _timeLimitGiven = true;
                return true;
            }
            case "--watch":
                if (inlineValue != null) throw new CommandLineException("--watch takes no value.");
                Watch = true;
                return true;
            case "--record":
                Record = value();
                return true;
            case "--results":
                Results = value();
                return true;
            case "--replay":
                Replay = value();
                return true;
            default:
                return false;
        }
    }

    internal void Check(CommandLine c, IReadOnlySet<string> given)
    {
        if (FirstLevel.HasValue && !Bot) throw new CommandLineException("--levels goes with --bot.");
        if (_timeLimitGiven && !Bot) throw new CommandLineException("--time-limit goes with --bot.");
        if (Results != null && !Bot) throw new CommandLineException("--results goes with --bot.");
        if (Watch && Replay == null) throw new CommandLineException("--watch goes with --replay.");
        if (Watch && c.Headless) throw new CommandLineException("--watch shows the replay in a window; leave out --headless.");
        // The checks below concern only a replay, which takes its seed, size, level and data from
        // the recording.
        if (Replay == null) return;
        if (Bot || Record != null) throw new CommandLineException("--replay plays a recording back; it does not go with --bot or --record.");
        if (c.Frames.HasValue || c.Seconds.HasValue) throw new CommandLineException("--replay plays the recording's own frames; leave out --frames and --seconds.");
        if (c.Scene != null || c.Level != null) throw new CommandLineException("--replay starts the recording's own scene and level; leave out --scene and --level.");
        if (c.DataDir != null) throw new CommandLineException("--replay plays in a data folder of its own, made from the one the recording started with; leave out --data-dir.");
        // Size and seed are looked up among the names of the options given, so even a value equal
        // to the recording's is refused.
        if (given.Contains("--size")) throw new CommandLineException("--replay plays at the recording's own screen size; leave out --size.");
        if (given.Contains("--seed")) throw new CommandLineException("--replay plays with the recording's own seed; leave out --seed.");
    }

    private static (int, int) Range(string v)
    {
        // Splits at the first dash: "3-7" gives (3, 7), and "5" without a dash gives (5, 5). "-5"
        // leaves an empty first part and "1-2-3" leaves "2-3" as the second, so both fail to
        // parse.
        int dash = v.IndexOf('-');
        string a = dash < 0 ? v : v[..dash], b = dash < 0 ? v : v[(dash + 1)..];
        // NumberStyles.None takes digits only, and a number too large for an int fails too. "0-3"
        // and "7-3" parse but break the range rule.
        if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            && int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var last) && first >= 1 && last >= first)
            return (first, last);
        throw new CommandLineException($"--levels expects FIRST-LAST level numbers from 1 (e.g. 1-10), or one number; got '{v}'.");
    }
}
