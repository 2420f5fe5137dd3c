/*
 * Reads the VERSION file and holds the built-in version text, the newest changelog heading and the
 * newest release in the desktop metadata against it. The release date is compared only between the
 * changelog and the metadata, as VERSION has none.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Game.App;

namespace Game.Tests.Shipping;

/// <summary>The one version, from VERSION, everywhere it is shown.</summary>
public sealed partial class VersionTests
{
    private static string Repo => ThirdPartyNoticesTests.Repo;

    [Fact]
    public void The_version_file_the_build_the_changelog_and_the_desktop_metadata_agree()
    {
        var version = File.ReadAllText(Path.Combine(Repo, "VERSION")).Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", version);
        Assert.Equal(version, AppVersion.Text);
        Assert.Equal("Twin Lanes " + version, AppVersion.Line);

        var newest = ChangelogHeading().Match(File.ReadAllText(Path.Combine(Repo, "CHANGELOG.md")));
        Assert.True(newest.Success, "CHANGELOG.md has no release heading");
        Assert.Equal(version, newest.Groups[1].Value);

        // First takes the topmost release element, so new releases must be added at the top of the
        // list.
        var release = XDocument.Load(Path.Combine(Repo, "packaging", "com.twinlanes.game.metainfo.xml")).Descendants("release").First();
        Assert.Equal(version, release.Attribute("version")?.Value);
        Assert.Equal(newest.Groups[2].Value, release.Attribute("date")?.Value);
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, and Match returns the topmost hit. A heading
    /// without a date in brackets, such as "## Unreleased", is passed over.
    /// </summary>
    [GeneratedRegex(@"^## (\S+) \((\d{4}-\d\d-\d\d)\)", RegexOptions.Multiline)]
    private static partial Regex ChangelogHeading();
}
