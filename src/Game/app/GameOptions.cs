using System.Globalization;

namespace Game.App;

/// <summary>The game's command-line options.</summary>
public sealed class GameOptions
{
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? ConfigFile { get; private set; }
    public bool ShowFps { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>Print what a launch script needs to know (see <see cref="Usage"/>) and exit.</summary>
    public bool LaunchInfo { get; private set; }

    /// <summary>Scripted player: the level to set up (table key), or null when not playing a script.</summary>
    public int? Level { get; private set; }
    public string? LevelFile { get; private set; }
    public int? StartCarLv { get; private set; }
    public int? FinalCarLv { get; private set; }
    /// <summary>
    /// The text as typed: either "plan" or a list that ParseTaps has already accepted, so parsing
    /// it again does not fail.
    /// </summary>
    public string? Taps { get; private set; }
    public int? Seed { get; private set; }
    public string? Report { get; private set; }

    /// <summary>A replay file to watch in the window, or with <see cref="Verify"/> to re-simulate headless.</summary>
    public string? Replay { get; private set; }

    /// <summary>Re-simulate <see cref="Replay"/> and compare it step by step (exit 0 alike, 3 differing, 2 unusable).</summary>
    public bool Verify { get; private set; }

    /// <summary>The autoplay player taps instead of a script or a person.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Autoplay: the first and last level to play, in order (null: every level, again and again in the window).</summary>
    public (int First, int Last)? Levels { get; private set; }
    /// <summary>Per-frame figures (CSV) go to this file.</summary>
    public string? StatsFile { get; private set; }

    /// <summary>
    /// Samples of the window's anti-aliasing: 0 (the default) or 4. Off by default: on a software
    /// rasterizer four samples double the frame's cost and its slowest frames miss the budget, and
    /// under Xvfb a full-screen window with them shows no picture (docs/performance.md).
    /// </summary>
    public int Msaa { get; private set; }

    /// <summary>Autoplay: how many times the range of levels is played (a soak run).</summary>
    public int Rounds { get; private set; } = 1;

    /// <summary>Scripted runs: each frame's time, fixed (Min equal to Max) or drawn in [Min, Max]; null for the usual 1/60 s.</summary>
    public (double Min, double Max)? FrameTime { get; private set; }

    /// <summary>The longest frame time a script may ask for, in seconds.</summary>
    public const double LongestFrameTime = 1.0;

    /// <summary>True when any scripted-player option was given.</summary>
    public bool Scripted => Replay == null && (Level != null || LevelFile != null || Taps != null || Report != null || Autoplay || Levels != null);

    public const string Usage = """
        Usage: TwinLanes [options]
          --headless          run without a window (manual clock, nothing drawn)
          --data-dir DIR      keep saves, logs and caches in DIR instead of the user's data folder
          --frames N          stop after N frames
          --screenshot FILE   save the last frame as PNG before stopping (window only)
          --config FILE       extra settings file (JSON), applied over the shipped and user settings
          --fps               show the frame-rate counter
          --msaa N            the window's anti-aliasing samples: 0 (default, off) or 4
          --level N           scripted player: set level N up and play it (with --taps)
          --level-file PATH   scripted player: play this level file instead of the shipped one
          --start-car-lv A    scripted player: start car level in place of the table row
          --final-car-lv B    scripted player: target car level in place of the table row
          --taps T0,T1,...    scripted player: tap at these game seconds after set-up (T0 starts the run),
                              or "plan" for the level's three-star plan
          --seed S            fix every random draw of the track build and the effects
          --report FILE       scripted player: write the run's outcome as JSON to FILE
                              (autoplay: one JSON line per level, then a summary line;
                              --verify: the re-simulated result)
          --replay FILE       watch a replay (any path) in the window
          --verify            with --headless --replay: re-simulate it and compare every state
                              hash and the result: exit 0 alike, 3 differing (one line naming the
                              first differing step), 2 for a file that cannot be used
          --autoplay          the autoplay player plays (in the window: an attract mode)
          --levels A-B        play levels A to B one after another in one world
                              (with --autoplay, or with --taps plan: each by its plan)
          --rounds N          autoplay: play the range N times over (a soak run)
          --frame-time S      scripted runs: every frame S seconds of game time (0 < S <= 1)
          --frame-time A-B    scripted runs: each frame's time drawn evenly in [A, B] from a
                              stream of its own seeded by --seed (the run's own draws stay the same)
          --stats FILE        write per-frame figures as CSV to FILE
                              (frame,ms,steps,active,submitted,groups,uploads,bytes,gcs)
          --launch-info       check the options, then print for a launch script the state folder,
                              whether settings name a rank server and whether to open a window
          --version           show the version
          --help              show this text

        Options that take a value also take it as --option=value.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // "--option=value" is "--option value"; the value may itself hold '='.
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            bool valueUsed = false;
            string Value()
            {
                valueUsed = true;
                if (inline != null)
                {
                    if (inline.Length == 0) throw new ArgumentException($"{a} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--config": o.ConfigFile = Value(); break;
                case "--fps": o.ShowFps = true; break;
                case "--msaa":
                    o.Msaa = Value() switch
                    {
                        "0" => 0,
                        "4" => 4,
                        var m => throw new ArgumentException($"--msaa takes 0 or 4, not '{m}'"),
                    };
                    break;
                case "--level": o.Level = Whole(a, Value(), 1); break;
                case "--level-file": o.LevelFile = Value(); break;
                case "--start-car-lv": o.StartCarLv = Whole(a, Value(), 1); break;
                case "--final-car-lv": o.FinalCarLv = Whole(a, Value(), 1); break;
                case "--taps":
                    o.Taps = Value();
                    if (o.Taps != "plan") _ = ParseTaps(o.Taps);
                    break;
                case "--seed": o.Seed = Whole(a, Value(), int.MinValue); break;
                case "--report": o.Report = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--replay": o.Replay = Value(); break;
                case "--verify": o.Verify = true; break;
                case "--levels": o.Levels = Range(a, Value()); break;
                case "--rounds": o.Rounds = Whole(a, Value(), 1); break;
                case "--stats": o.StatsFile = Value(); break;
                case "--frame-time": o.FrameTime = FrameTimes(a, Value()); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--launch-info": o.LaunchInfo = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
            if (inline != null && !valueUsed) throw new ArgumentException($"{a} takes no value");
        }
        if (o.Verify && (o.Replay == null || !o.Headless)) throw new ArgumentException("--verify needs --headless and --replay FILE");
        if (o.Replay != null)
        {
            if (o.Level != null || o.LevelFile != null || o.Taps != null || o.Autoplay || o.Levels != null || o.FrameTime != null || o.StartCarLv != null || o.FinalCarLv != null || o.Seed != null)
                throw new ArgumentException("--replay plays the run its file holds: it takes no level, taps, seed, car levels or frame time");
            if (o.Headless && !o.Verify) throw new ArgumentException("--replay without --verify watches it in a window: leave out --headless");
            if (o.Report != null && !o.Verify) throw new ArgumentException("--report with --replay needs --verify");
            return o;
        }
        if (o.Autoplay && o.Taps != null) throw new ArgumentException("--autoplay and --taps cannot be used together");
        if (o.Levels != null && !o.Autoplay && o.Taps != "plan")
            throw new ArgumentException(o.Taps == null ? "--levels needs --autoplay or --taps plan" : "--levels plays levels by their plans: it takes --taps plan only");
        if (o.Rounds != 1 && !o.Autoplay) throw new ArgumentException("--rounds needs --autoplay");
        if (o.FrameTime != null && !o.Scripted) throw new ArgumentException("--frame-time is for scripted runs (--level, --taps, --autoplay)");
        return o;
    }

    /// <summary>"A-B" or "A": levels from 1; a range written high to low (149-1) is played downwards.</summary>
    private static (int, int) Range(string option, string v)
    {
        var parts = v.Split('-');
        if (parts.Length is 1 or 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a) && a >= 1
            && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b >= 1)
            return (a, b);
        throw new ArgumentException($"{option} needs a range of levels such as 1-149, not '{v}'");
    }

    /// <summary>"S" or "A-B", in seconds: above 0, at most <see cref="LongestFrameTime"/>, A not above B.</summary>
    private static (double, double) FrameTimes(string option, string v)
    {
        var parts = v.Split('-');
        if (parts.Length is 1 or 2 && parts.All(p => double.TryParse(p, NumberStyles.Float & ~NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)
                && double.IsFinite(t) && t > 0 && t <= LongestFrameTime))
        {
            double a = double.Parse(parts[0], CultureInfo.InvariantCulture), b = double.Parse(parts[^1], CultureInfo.InvariantCulture);
            if (a <= b) return (a, b);
        }
        throw new ArgumentException($"{option} needs seconds above 0 and at most {LongestFrameTime.ToString(CultureInfo.InvariantCulture)}, or a range A-B of them with A not above B, not '{v}'");
    }

    /// <summary>
    /// Parses a signed whole number and refuses one below min. The message names the minimum only
    /// when there is a real one, so it is left out for int.MinValue.
    /// </summary>
    private static int Whole(string option, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{option} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{v}'");
        return n;
    }

    /// <summary>Parses "0,1.5,2" into seconds; throws <see cref="ArgumentException"/> on a bad entry.</summary>
    public static List<double> ParseTaps(string text)
    {
        var list = new List<double>();
        // Empty entries are dropped and spaces trimmed: "0, ,2," gives 0 and 2, and a text of
        // commas alone gives an empty list.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The invariant culture keeps the dot as decimal sign on every machine, as the comma
            // separates entries. The finite check is needed because TryParse accepts "NaN" and
            // "Infinity", and NaN would slip past the test for negative values.
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new ArgumentException($"--taps needs times in seconds, 0 or more, not '{part}'");
            list.Add(t);
        }
        // Callers get the times in ascending order however they were typed, with duplicates kept:
        // "2,0,2" becomes 0, 2, 2.
        list.Sort();
        return list;
    }
}
