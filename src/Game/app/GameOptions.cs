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

    public const string Usage = """
        Usage: TwinLanes [options]
          --headless          run without a window (manual clock, nothing drawn)
          --data-dir DIR      keep saves, logs and caches in DIR instead of the user's data folder
          --frames N          stop after N frames
          --screenshot FILE   save the last frame as PNG before stopping (window only)
          --config FILE       extra settings file (JSON), applied over the shipped and user settings
          --fps               show the frame-rate counter
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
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
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
