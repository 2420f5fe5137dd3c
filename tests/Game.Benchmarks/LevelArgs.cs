using System.Globalization;

namespace Game.Benchmarks;

/// <summary>The levels a figure is taken on: those named on its command line, else 1, 60, 120 and 149.</summary>
internal static class LevelArgs
{
    /// <summary>The levels, or null (with one line on standard error naming <paramref name="figure"/>) when an argument is not a level number.</summary>
    public static int[]? Parse(string[] args, string figure)
    {
        if (args.Length == 0) return [1, 60, 120, 149];
        var levels = new int[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out levels[i]) && levels[i] > 0) continue;
            Console.Error.WriteLine($"{figure}: '{args[i]}' is not a level number");
            return null;
        }
        return levels;
    }
}
