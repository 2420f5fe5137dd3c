/*
 * Checks the licence notices from two sides: once against the game's real restore result, and then
 * against a made-up package built in a temporary folder. Both go the same way, from
 * ShippedPackages.Read on a project.assets.json to NoticesStep.Compose, which returns the text
 * together with a list of problems. The real run needs the Game project restored first, because it
 * reads from that project's obj folder.
 */
using ContentBuilder.Notices;

namespace Game.Tests.Shipping;

/// <summary>Every package the game ships has its licence in THIRD-PARTY-NOTICES; one without a licence stops the notices.</summary>
public sealed class ThirdPartyNoticesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row writes its fixture into a
    /// folder of its own and Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("notices").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static string Repo
    {
        get
        {
            // Climbs from the folder of the test binaries until a folder holds the solution file.
            // Parent is null above the file system root, which ends the loop and leads to the
            // exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("not run from a checkout");
        }
    }

    private static string Resources => Path.Combine(Repo, "src", "Game", "Resources");
    private static string StandardTexts => Path.Combine(Repo, "packaging", "licenses");

    [Fact]
    public void Every_package_the_game_ships_has_a_notice_and_the_data_sources_too()
    {
        var shipped = ShippedPackages.Read(Path.Combine(Repo, "src", "Game", "obj", "project.assets.json"));
        // Assert.Subset takes the superset first: the named packages must be among the shipped
        // ids, which may hold more.
        var ids = shipped.Packages.Select(p => p.Id).ToList();
        // What the game is made of, natives included; nothing that only builds or only another system runs.
        Assert.Subset(ids.ToHashSet(), new HashSet<string> { "MySqlConnector", "Raylib-cs", "SkiaSharp", "SkiaSharp.NativeAssets.Linux", "HarfBuzzSharp", "Jitter2", "Microsoft.Data.Sqlite.Core", "SQLite" });
        Assert.DoesNotContain(ids, id => id.Contains("Analyzers", StringComparison.Ordinal) || id.Contains("Win32", StringComparison.Ordinal) || id.Contains("macOS", StringComparison.Ordinal));
        Assert.NotEmpty(shipped.Runtime);

        var (text, problems) = NoticesStep.Compose(shipped, Resources, StandardTexts);

        Assert.Empty(problems);
        // The line break after the version makes the match exact: a notice for 1.2.3 does not
        // satisfy a search for 1.2.
        foreach (var p in shipped.Packages.Concat(shipped.Runtime))
            Assert.Contains($"{p.Id} {p.Version}\n", text, StringComparison.Ordinal);
        Assert.Contains("iso-codes", text, StringComparison.Ordinal);
        Assert.Contains("GNU LESSER GENERAL PUBLIC LICENSE", text, StringComparison.Ordinal);
        Assert.Contains("flag-icons", text, StringComparison.Ordinal);
    }

    /// <summary>A restore result naming one package, and that package's folder with <paramref name="nuspecLicence"/> and <paramref name="files"/>.</summary>
    private string Fixture(string nuspecLicence, params string[] files)
    {
        // The folder must match the "path" that the assets JSON gives for Some.Lib, some.lib/1.2.3
        // below the package folder, or the nuspec would not be found.
        var pkg = Path.Combine(_dir, "packages", "some.lib", "1.2.3");
        Directory.CreateDirectory(pkg);
        // The raw string drops the indentation of its closing quotes, so the XML declaration lands
        // at the very start of the file, where XML requires it.
        File.WriteAllText(Path.Combine(pkg, "some.lib.nuspec"), $"""
            <?xml version="1.0"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata>
              <id>Some.Lib</id><version>1.2.3</version><authors>Someone</authors>{nuspecLicence}
            </metadata></package>
            """);
        foreach (var f in files) File.WriteAllText(Path.Combine(pkg, f), "The licence text of Some.Lib.");
        var assets = Path.Combine(_dir, "project.assets.json");
        // With two dollar signs single braces are plain JSON and only double braces insert a
        // value. The path gets forward slashes because a backslash would start a JSON escape.
        // Build.Only has just the placeholder asset "_._" and no folder on disk; it stands for a
        // package that ships nothing.
        File.WriteAllText(assets, $$"""
            {
              "targets": { "net10.0": {
                "Some.Lib/1.2.3": { "type": "package", "runtime": { "lib/net10.0/Some.Lib.dll": {} } },
                "Build.Only/1.0.0": { "type": "package", "runtime": { "lib/net10.0/_._": {} } }
              } },
              "libraries": {
                "Some.Lib/1.2.3": { "type": "package", "path": "some.lib/1.2.3" },
                "Build.Only/1.0.0": { "type": "package", "path": "build.only/1.0.0" }
              },
              "packageFolders": { "{{Path.Combine(_dir, "packages").Replace("\\", "/", StringComparison.Ordinal)}}/": {} },
              "project": { "frameworks": { "net10.0": {} } }
            }
            """);
        return assets;
    }

    /// <summary>
    /// The rows are a nuspec that names no licence, an expression without a standard text, and a
    /// licence file that is named but not in the package folder.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], "no licence")]
    [InlineData("<license type=\"expression\">LicenseRef-Unknown</license>", new string[0], "has no text")]
    [InlineData("<license type=\"file\">LICENSE.txt</license>", new string[0], "no licence")]
    public void A_shipped_package_without_a_licence_is_a_problem_and_no_notices(string licence, string[] files, string why)
    {
        var (_, problems) = NoticesStep.Compose(ShippedPackages.Read(Fixture(licence, files)), Resources, StandardTexts);
        // Exactly one problem is allowed, so Build.Only must not raise a second one.
        var problem = Assert.Single(problems);
        Assert.StartsWith("Some.Lib 1.2.3", problem, StringComparison.Ordinal);
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows take the text from three places: the standard texts by expression, a LICENSE file
    /// the nuspec does not mention, and the file the nuspec names.
    /// </summary>
    [Theory]
    [InlineData("<license type=\"expression\">MIT</license>", new string[0], "Permission is hereby granted")]
    [InlineData("", new[] { "LICENSE" }, "The licence text of Some.Lib.")]
    [InlineData("<license type=\"file\">COPYING.md</license>", new[] { "COPYING.md" }, "The licence text of Some.Lib.")]
    public void A_package_gets_its_own_text_or_the_standard_one_of_its_expression(string licence, string[] files, string expected)
    {
        var shipped = ShippedPackages.Read(Fixture(licence, files));
        // Assert.Single also proves that Build.Only was left out of the shipped packages.
        Assert.Equal("Some.Lib", Assert.Single(shipped.Packages).Id);
        var (text, problems) = NoticesStep.Compose(shipped, Resources, StandardTexts);
        Assert.Empty(problems);
        Assert.Contains(expected, text, StringComparison.Ordinal);
    }
}
