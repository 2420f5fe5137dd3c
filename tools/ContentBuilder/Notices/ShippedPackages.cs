using System.Text.Json;

namespace ContentBuilder.Notices;

/// <summary>A package in the NuGet folder: its id, version and unpacked folder.</summary>
public sealed record PackageFolder(string Id, string Version, string Folder);

/// <summary>
/// The packages whose files ship in the linux-x64 build, read from a project's restore result
/// (project.assets.json): a package ships when it gives the build managed code or a native library
/// for linux-x64. Build-only packages (analyzers, the compiler) and packages that only point at
/// others give nothing and are left out. A package downloaded on its own (a PackageDownload, as
/// SkiaSharp is: Directory.Build.targets) ships when it holds a managed library (lib/); the runtime
/// and compiler packs downloaded beside it hold none. <see cref="Runtime"/> is the .NET runtime the
/// native build links in.
/// </summary>
public sealed class ShippedPackages
{
    public const string Rid = "linux-x64";

    /// <summary>Runtime identifiers whose files a linux-x64 build takes.</summary>
    private static readonly HashSet<string> TakenRids = [Rid, "linux", "unix", "any"];

    /// <summary>The runtime packs of a native build: the runtime's own code and the compiler's runtime libraries.</summary>
    private static readonly string[] RuntimePacks = ["Microsoft.NETCore.App.Runtime.NativeAOT." + Rid, "runtime." + Rid + ".Microsoft.DotNet.ILCompiler"];

    public required IReadOnlyList<PackageFolder> Packages { get; init; }
    public required IReadOnlyList<PackageFolder> Runtime { get; init; }

    public static ShippedPackages Read(string assetsFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var root = doc.RootElement;
        var packageRoot = root.GetProperty("packageFolders").EnumerateObject().First().Name;
        var targets = root.GetProperty("targets");
        // A restore for the runtime resolves its files exactly; without one, the runtime-specific files are listed apart.
        var target = targets.TryGetProperty("net10.0/" + Rid, out var t) ? t : targets.GetProperty("net10.0");
        var libraries = root.GetProperty("libraries");
        var packages = new List<PackageFolder>();
        foreach (var lib in target.EnumerateObject())
        {
            if (lib.Value.GetProperty("type").GetString() != "package" || !Ships(lib.Value)) continue;
            var path = libraries.GetProperty(lib.Name).GetProperty("path").GetString()!;
            var (id, version) = Split(lib.Name);
            packages.Add(new PackageFolder(id, version, Path.Combine(packageRoot, path)));
        }
        foreach (var (id, version) in Downloads(root))
        {
            var folder = Path.Combine(packageRoot, id.ToLowerInvariant(), version);
            if (Directory.Exists(Path.Combine(folder, "lib")) && !packages.Any(p => string.Equals(p.Id, id, StringComparison.OrdinalIgnoreCase)))
                packages.Add(new PackageFolder(id, version, folder));
        }
        packages.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.OrdinalIgnoreCase));
        return new ShippedPackages { Packages = packages, Runtime = RuntimeFolders(packageRoot, root, target) };
    }

    private static bool Ships(JsonElement lib)
    {
        foreach (var kind in new[] { "runtime", "native" })
            if (lib.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        return lib.TryGetProperty("runtimeTargets", out var byRid)
            && byRid.EnumerateObject().Any(f => f.Value.TryGetProperty("rid", out var rid) && TakenRids.Contains(rid.GetString()!)
                && f.Value.TryGetProperty("assetType", out var type) && type.GetString() is "native" or "runtime");
    }

    /// <summary>
    /// The runtime packs at the version the restore asked for (its download list, or the native
    /// compiler package's version), or the newest in the package folder when it names none.
    /// </summary>
    private static List<PackageFolder> RuntimeFolders(string packageRoot, JsonElement root, JsonElement target)
    {
        var asked = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (id, version) in Downloads(root)) asked[id] = version;
        var compiler = target.EnumerateObject().Select(l => Split(l.Name)).FirstOrDefault(l => l.Id == "Microsoft.DotNet.ILCompiler").Version;
        var found = new List<PackageFolder>();
        foreach (var id in RuntimePacks)
        {
            var dir = Path.Combine(packageRoot, id.ToLowerInvariant());
            if (!Directory.Exists(dir)) continue;
            var version = asked.GetValueOrDefault(id) ?? compiler;
            if (version == null || !Directory.Exists(Path.Combine(dir, version)))
                version = Directory.GetDirectories(dir).Select(Path.GetFileName).OfType<string>()
                    .OrderBy(v => System.Version.TryParse(v.Split('-')[0], out var parsed) ? parsed : new System.Version(0, 0)).LastOrDefault();
            if (version != null) found.Add(new PackageFolder(id, version, Path.Combine(dir, version)));
        }
        return found;
    }

    /// <summary>The packages the restore downloaded without resolving them (exact versions: "[1.2.3]" or "[1.2.3, 1.2.3]").</summary>
    private static IEnumerable<(string Id, string Version)> Downloads(JsonElement root)
    {
        foreach (var framework in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
            if (framework.Value.TryGetProperty("downloadDependencies", out var downloads))
                foreach (var d in downloads.EnumerateArray())
                    yield return (d.GetProperty("name").GetString()!, d.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim());
    }

    private static (string Id, string Version) Split(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        return (name[..slash], name[(slash + 1)..]);
    }
}
