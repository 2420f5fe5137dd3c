/*
 * Runs the content steps chosen on the command line. Main finds the IContentStep implementations
 * in its own assembly, settles the resource root, then hands that root and the leftover arguments
 * to the chosen steps one after another. A nonzero code from a step ends the run and becomes the
 * process exit code; Main itself returns 2 when the step name is missing or unknown.
 */
namespace ContentBuilder;

/// <summary>One kind of content the builder makes ("levels", "sounds", ...).</summary>
public interface IContentStep
{
    string Name { get; }
    string Description { get; }
    /// <summary>Builds into the game's resource folder; returns a process exit code.</summary>
    int Run(string resourceRoot, IReadOnlyList<string> args);
}

public static class Program
{
    // dotnet run --project tools/ContentBuilder -- <step|all> [--resources DIR] [step options]
    public static int Main(string[] args)
    {
        // A concrete class with a public parameterless constructor is registered just by existing
        // here. The ordinal sort fixes the order in which "all" runs the steps, whatever order
        // reflection returns.
        var steps = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IContentStep).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IContentStep)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.Error.WriteLine("Usage: ContentBuilder <step|all> [--resources DIR] [options]");
            foreach (var s in steps) Console.Error.WriteLine($"  {s.Name,-10} {s.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args.Skip(1).ToList();
        string root = DefaultResourceRoot();
        int r = rest.IndexOf("--resources");
        if (r >= 0 && r + 1 < rest.Count)
        {
            root = Path.GetFullPath(rest[r + 1]);
            // Drops the option together with its value, so steps receive only the remaining
            // arguments.
            rest.RemoveRange(r, 2);
        }
        var chosen = args[0] == "all" ? steps : steps.Where(s => s.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"ContentBuilder: unknown step '{args[0]}'");
            return 2;
        }
        foreach (var s in chosen)
        {
            int code = s.Run(root, rest);
            if (code != 0) return code;
        }
        return 0;
    }

    /// <summary>src/Game/Resources of the checkout this tool runs from.</summary>
    public static string DefaultResourceRoot()
    {
        // Climbs from the binary's folder until a folder holds the solution file; if none does,
        // the path is resolved against the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return dir == null ? Path.GetFullPath("src/Game/Resources") : Path.Combine(dir.FullName, "src", "Game", "Resources");
    }
}
