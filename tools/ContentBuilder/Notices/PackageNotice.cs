using System.Text;
using System.Xml.Linq;

namespace ContentBuilder.Notices;

/// <summary>
/// One package's notice, from its own folder: the nuspec's licence (an SPDX expression or a file
/// in the package) and copyright, then every licence and notice file at the package's root. A
/// package that names an expression but carries no text gets the standard text of that licence
/// (packaging/licenses), with the package's copyright. <see cref="Problem"/> says why there is none.
/// </summary>
public sealed record PackageNotice(string Heading, string Body, string? Problem)
{
    private static readonly string[] TextNames = ["LICENSE", "LICENSE.txt", "LICENSE.md", "LICENSE.TXT", "license.txt", "COPYING", "NOTICE", "NOTICE.txt",
        "THIRD-PARTY-NOTICES.txt", "THIRD-PARTY-NOTICES.TXT", "ThirdPartyNotices.txt"];

    public static PackageNotice Read(PackageFolder package, string standardTexts)
    {
        var heading = $"{package.Id} {package.Version}";
        var nuspec = Directory.Exists(package.Folder) ? Directory.GetFiles(package.Folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec == null) return new(heading, "", $"{heading}: no package folder or nuspec at {package.Folder}");
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var kind = licence?.Attribute("type")?.Value;
        var copyright = Field("copyright");
        var project = Field("projectUrl");

        var texts = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string file)
        {
            var full = Path.GetFullPath(Path.Combine(package.Folder, file));
            if (File.Exists(full) && seen.Add(full)) texts.Add(File.ReadAllText(full).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd());
        }
        string? expression = null;
        if (kind == "file" && licence!.Value.Trim() is { Length: > 0 } named) Add(named);
        else if (kind == "expression") expression = licence!.Value.Trim();
        foreach (var name in TextNames) Add(name);
        // Some packages keep their texts one folder down (MySqlConnector's "package/").
        if (texts.Count == 0)
            foreach (var dir in Directory.GetDirectories(package.Folder))
                foreach (var name in TextNames) Add(Path.Combine(Path.GetFileName(dir), name));

        if (texts.Count == 0 && expression != null)
        {
            var standard = Path.Combine(standardTexts, expression + ".txt");
            if (!File.Exists(standard)) return new(heading, "", $"{heading}: licence {expression} has no text in the package and none in {standardTexts}");
            var holder = copyright ?? $"the authors of {package.Id} ({Field("authors") ?? "see " + project})";
            var line = holder.StartsWith("Copyright", StringComparison.OrdinalIgnoreCase) || holder.StartsWith('©') ? holder : "Copyright (c) " + holder;
            texts.Add(File.ReadAllText(standard).Replace("Copyright (c) {copyright}", line, StringComparison.Ordinal).TrimEnd());
        }
        if (texts.Count == 0) return new(heading, "", $"{heading}: no licence (the nuspec names none and the package carries no licence file)");

        var sb = new StringBuilder();
        if (expression != null) sb.Append("Licence: ").Append(expression).Append('\n');
        if (copyright != null) sb.Append(copyright).Append('\n');
        if (project != null) sb.Append(project).Append('\n');
        sb.Append('\n').AppendJoin("\n\n", texts).Append('\n');
        return new(heading, sb.ToString(), null);
    }
}
