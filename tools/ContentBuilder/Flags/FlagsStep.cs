/*
 * Builds a JSON country table and a folder of PNG flags from the system's ISO list and a folder of
 * SVGs. Run checks the list and the converter before any work, settles which package folder to use
 * and hands it to Build. Build pairs countries with pictures, redraws the folder and writes the
 * table last, so the table changes only after each picture succeeded. External programs go through
 * Tool, which answers with a bool; callers turn false into a message and exit code 2 through Fail.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder.Flags;

/// <summary>
/// The country table "Data/Country" and its flag pictures "Sprites/country/*". Countries come from
/// Debian's iso-codes (ISO 3166-1), flags from the MIT-licensed flag-icons package (its 4:3 SVGs,
/// turned into PNGs by rsvg-convert). Without --flag-icons DIR the pinned package is fetched with
/// npm. Needs the packages iso-codes and librsvg2-bin.
/// </summary>
public sealed class FlagsStep : IContentStep
{
    public const string FlagIconsPackage = "flag-icons@7.5.0";
    public const string IsoCodes = "/usr/share/iso-codes/json/iso_3166-1.json";
    /// <summary>
    /// Both sizes keep the 4:3 shape of the sources (120/90 = 640/480), so no picture is stretched.
    /// </summary>
    public const int Width = 120, Height = 90;

    public string Name => "flags";
    public string Description => "country table from iso-codes and flag pictures from flag-icons (--flag-icons DIR)";

    /// <summary>
    /// No naming policy is set for the serializer, so these property names become the JSON keys as
    /// spelled; renaming one changes the table's format.
    /// </summary>
    private sealed record CountryInfo(string cName, string cID_2, string cID_3, string flagName);

    private sealed record CountryTable(List<CountryInfo> Infos);

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        if (!File.Exists(IsoCodes)) return Fail($"{IsoCodes} is missing (apt-get install iso-codes)");
        if (!Tool("rsvg-convert", "--version")) return Fail("rsvg-convert is missing (apt-get install librsvg2-bin)");
        int at = args.ToList().IndexOf("--flag-icons");
        // Stays null when a folder was passed in, so the cleanup deletes only a folder created
        // here and never the caller's.
        string? temp = null;
        string package;
        if (at >= 0 && at + 1 < args.Count) package = Path.GetFullPath(args[at + 1]);
        else
        {
            temp = Directory.CreateTempSubdirectory("flag-icons").FullName;
            if (!Tool("npm", "pack", FlagIconsPackage, "--silent", "--pack-destination", temp)) return Fail($"npm pack {FlagIconsPackage} failed");
            // Single throws unless exactly one archive is there, which holds because the folder
            // was created empty just above.
            var tgz = Directory.GetFiles(temp, "*.tgz").Single();
            // npm archives keep their content under a top folder named "package", hence the path
            // below.
            if (!Tool("tar", "-xzf", tgz, "-C", temp)) return Fail("could not unpack " + tgz);
            package = Path.Combine(temp, "package");
        }
        try
        {
            return Build(resourceRoot, package);
        }
        finally
        {
            if (temp != null) Directory.Delete(temp, recursive: true);
        }
    }

    private static int Build(string resourceRoot, string package)
    {
        var svgs = Path.Combine(package, "flags", "4x3");
        if (!Directory.Exists(svgs)) return Fail($"{svgs} not found (is this the flag-icons package?)");
        using var iso = JsonDocument.Parse(File.ReadAllText(IsoCodes));
        var infos = new List<CountryInfo>();
        foreach (var c in iso.RootElement.GetProperty("3166-1").EnumerateArray())
        {
            string a2 = c.GetProperty("alpha_2").GetString()!, a3 = c.GetProperty("alpha_3").GetString()!;
            // The everyday name wins where the list has one; the formal name is the fallback.
            string name = c.TryGetProperty("common_name", out var cn) ? cn.GetString()! : c.GetProperty("name").GetString()!;
            // The SVG files have lower-case names, which matters on case-sensitive file systems:
            // "DE" looks for de.svg.
            string flag = a2.ToLowerInvariant();
            // Checked before the output folder is emptied, so a missing flag leaves the earlier
            // pictures in place.
            if (!File.Exists(Path.Combine(svgs, flag + ".svg"))) return Fail($"no flag for {a2} ({name}) in {svgs}");
            infos.Add(new CountryInfo(name, a2, a3, flag));
        }
        // Ordinal order by three-letter code keeps the table independent of the source's order and
        // the machine's culture.
        infos.Sort((x, y) => string.CompareOrdinal(x.cID_3, y.cID_3));

        var outDir = Path.Combine(resourceRoot, "Sprites", "country");
        // Clears out flags of countries no longer listed; anything placed in this folder by hand
        // goes too.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(outDir);
        foreach (var info in infos)
            if (!Convert(Path.Combine(svgs, info.flagName + ".svg"), Path.Combine(outDir, info.flagName + ".png"))) return Fail("could not convert " + info.flagName);
        // The process id keeps two runs at the same time from sharing this file.
        var nullSvg = Path.Combine(Path.GetTempPath(), "flag-null-" + Environment.ProcessId + ".svg");
        File.WriteAllText(nullSvg, NullFlag);
        bool ok = Convert(nullSvg, Path.Combine(outDir, "Null.png"));
        // Deleted before the result is tested, so it goes after a failed drawing too.
        File.Delete(nullSvg);
        if (!ok) return Fail("could not draw the Null flag");
        // Copy throws if the target exists; it cannot here, as the folder was just recreated.
        File.Copy(Path.Combine(package, "LICENSE"), Path.Combine(outDir, "LICENSE"));

        var json = JsonSerializer.Serialize(new CountryTable(infos), new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        });
        // Indented output uses the platform's line ending, so it is normalised to give the same
        // bytes everywhere. The Data folder must already exist.
        File.WriteAllText(Path.Combine(resourceRoot, "Data", "Country.json"), json.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
        Console.Error.WriteLine($"flags: {infos.Count} countries, {infos.Count + 1} pictures in {outDir}");
        return 0;
    }

    /// <summary>
    /// The mark of no known country: a globe on a pale field, so a player whose country is unknown
    /// reads as "the world", never as a picture that failed to load.
    /// </summary>
    private const string NullFlag = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 640 480">
          <rect width="640" height="480" fill="#eaf3ff"/>
          <clipPath id="g"><circle cx="320" cy="240" r="200"/></clipPath>
          <circle cx="320" cy="240" r="200" fill="#35a7f2"/>
          <g clip-path="url(#g)" fill="none" stroke="#ffffff" stroke-width="18">
            <ellipse cx="320" cy="240" rx="86" ry="200"/>
            <line x1="320" y1="30" x2="320" y2="450"/>
            <line x1="100" y1="240" x2="540" y2="240"/>
            <path d="M130 140 Q320 190 510 140"/>
            <path d="M130 340 Q320 290 510 340"/>
          </g>
          <circle cx="320" cy="240" r="200" fill="none" stroke="#1e2a4a" stroke-width="20"/>
        </svg>
        """;

    private static bool Convert(string svg, string png) =>
        Tool("rsvg-convert", "-w", Width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-h", Height.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "png", "-o", png, svg);

    /// <summary>
    /// True only when the program started and exited with 0. Arguments go in as a list, so paths
    /// with spaces need no quoting.
    /// </summary>
    private static bool Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // The output is read only to drain the pipe; a program facing a full one would block
            // and never exit.
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"flags: {file} failed: {err.Trim()}");
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the program cannot be started, so a missing tool counts as a failure and
            // the "--version" call works as a test for presence.
            return false;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("flags: " + message);
        return 2;
    }
}
