using System.Diagnostics;
using System.Globalization;

namespace ContentBuilder.Icons;

/// <summary>
/// "icons": the game's icon as PNG pictures, drawn from packaging/twinlanes.svg by rsvg-convert at
/// the sizes desktops ask for (48 to 512 pixels) into "Icons/twinlanes-N.png". The window takes them
/// as its icon; the release puts them into the icon theme. Needs librsvg2-bin.
/// </summary>
public sealed class IconsStep : IContentStep
{
    /// <summary>The sizes drawn, in pixels (square).</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    public string Name => "icons";

    public string Description => "the icon as PNG pictures, 48 to 512 pixels, from packaging/twinlanes.svg";

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        var svg = Path.GetFullPath(Path.Combine(resourceRoot, "..", "..", "..", "packaging", "twinlanes.svg"));
        if (!File.Exists(svg)) return Fail($"{svg} not found");
        var outDir = Path.Combine(resourceRoot, "Icons");
        Directory.CreateDirectory(outDir);
        foreach (var size in Sizes)
        {
            var px = size.ToString(CultureInfo.InvariantCulture);
            var png = Path.Combine(outDir, $"twinlanes-{px}.png");
            var psi = new ProcessStartInfo("rsvg-convert") { RedirectStandardError = true };
            foreach (var a in new[] { "-w", px, "-h", px, "-f", "png", "-o", png, svg }) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) return Fail($"rsvg-convert failed for {px} px: {err.Trim()}");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return Fail("rsvg-convert is missing (apt-get install librsvg2-bin)");
            }
        }
        Console.Error.WriteLine($"icons: {Sizes.Length} pictures in {outDir}");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("icons: " + message);
        return 2;
    }
}
