using System.Text;

namespace ContentBuilder.Notices;

/// <summary>
/// "notices": THIRD-PARTY-NOTICES for what the game ships. The packages are those the game's
/// restore resolved with files that end up in the linux-x64 build (managed code compiled in, or a
/// native library beside it), each with its licence from its own folder (the nuspec's licence and
/// copyright, the licence and notice files it carries); then the .NET runtime the native build
/// links in, and the data the game ships that came from elsewhere. A shipped package without a
/// licence is an error: nothing is written.
/// Options: --assets FILE (default src/Game/obj/project.assets.json), --out FILE (default
/// build/THIRD-PARTY-NOTICES.txt in the checkout).
/// </summary>
public sealed class NoticesStep : IContentStep
{
    public string Name => "notices";

    public string Description => "THIRD-PARTY-NOTICES from the shipped packages' licences and the data sources (--assets FILE, --out FILE)";

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        var repo = Path.GetFullPath(Path.Combine(resourceRoot, "..", "..", ".."));
        var assets = Option(args, "--assets") ?? Path.Combine(repo, "src", "Game", "obj", "project.assets.json");
        var output = Option(args, "--out") ?? Path.Combine(repo, "build", "THIRD-PARTY-NOTICES.txt");
        if (!File.Exists(assets))
        {
            Console.Error.WriteLine($"notices: {assets} not found (restore the game first)");
            return 2;
        }
        var (text, problems) = Compose(ShippedPackages.Read(assets), resourceRoot, Path.Combine(repo, "packaging", "licenses"));
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine("notices: " + p);
            return 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllText(output, text);
        Console.Error.WriteLine($"notices: wrote {output}");
        return 0;
    }

    private static string? Option(IReadOnlyList<string> args, string name)
    {
        int at = args.ToList().IndexOf(name);
        return at >= 0 && at + 1 < args.Count ? Path.GetFullPath(args[at + 1]) : null;
    }

    /// <summary>The notices text, and the shipped packages that have no licence (the text is not to be used then).</summary>
    public static (string Text, List<string> Problems) Compose(ShippedPackages shipped, string resourceRoot, string standardTexts)
    {
        var problems = new List<string>();
        var sections = new List<(string Heading, string Body)>();
        foreach (var p in shipped.Packages.Concat(shipped.Runtime))
        {
            var notice = PackageNotice.Read(p, standardTexts);
            if (notice.Problem != null) problems.Add(notice.Problem);
            else sections.Add((notice.Heading, notice.Body));
        }
        sections.AddRange(DataSources(resourceRoot, standardTexts, problems));

        // Packages of one family carry the same texts: each text is printed once, under every name it covers.
        var sb = new StringBuilder();
        sb.Append("Twin Lanes: third-party notices\n\n");
        sb.Append("The game ships the software and data below, each under its own licence. The game's own\n");
        sb.Append("code and content are under the licence in LICENSE.\n\n");
        foreach (var group in sections.GroupBy(s => s.Body, StringComparer.Ordinal))
        {
            sb.Append(new string('=', 78)).Append('\n');
            foreach (var s in group) sb.Append(s.Heading).Append('\n');
            sb.Append(new string('=', 78)).Append("\n\n");
            sb.Append(group.Key.TrimEnd()).Append("\n\n");
        }
        return (sb.ToString(), problems);
    }

    /// <summary>What the game ships that is not a package: the country names, the flags, and what raylib's library holds.</summary>
    private static IEnumerable<(string, string)> DataSources(string resourceRoot, string standardTexts, List<string> problems)
    {
        var flags = Path.Combine(resourceRoot, "Sprites", "country", "LICENSE");
        if (File.Exists(flags))
            yield return ("Country flags (Resources/Sprites/country): drawn from the npm package flag-icons 7.5.0, MIT licence",
                File.ReadAllText(flags));
        else problems.Add($"the flags' licence {flags} is missing");

        var lgpl = Path.Combine(standardTexts, "LGPL-2.1.txt");
        if (File.Exists(lgpl))
            yield return ("Country names and codes (Resources/Data/Country.json): taken from Debian's iso-codes (ISO 3166-1),\n"
                + "GNU Lesser General Public License 2.1 or later. The table is a plain data file beside the game and may be\n"
                + "replaced; the source is the iso-codes package (https://salsa.debian.org/iso-codes-team/iso-codes).",
                File.ReadAllText(lgpl));
        else problems.Add($"the iso-codes licence text {lgpl} is missing");

        yield return ("Libraries built into raylib's libraylib.so (with the Raylib-cs package)",
            "raylib's library includes third-party code: GLFW (zlib/libpng licence), and miniaudio, the stb and dr_libs\n"
            + "libraries and others under public-domain or MIT-style terms. Each licence stands at the head of its source\n"
            + "file in raylib's src/external folder; raylib itself is Copyright (c) Ramon Santamaria (@raysan5), under the zlib licence as given above for Raylib-cs.");
    }
}
