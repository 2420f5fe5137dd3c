using System.Globalization;

namespace Engine;

/// <summary>
/// One log file per session, the last few kept: "game.log" is this session's, "game.1.log" the one
/// before, up to "game.(keep-1).log"; an older one is deleted. A file that cannot be moved is left
/// where it is and the session appends to it, with a line saying why, so logging never stops a start.
/// </summary>
public static class LogRotation
{
    /// <summary>Sessions kept, this one included.</summary>
    public const int DefaultKeep = 10;

    /// <summary>
    /// Moves the earlier sessions' files one place on in <paramref name="folder"/> and returns the path
    /// of this session's file ("<paramref name="name"/>.log"), which no longer exists unless a move failed;
    /// <paramref name="problem"/> is then the line to log.
    /// </summary>
    public static string StartSession(string folder, string name, out string? problem, int keep = DefaultKeep)
    {
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep), "at least this session's file is kept");
        problem = null;
        var current = Path.Combine(folder, name + ".log");
        if (!File.Exists(current)) return current;
        try
        {
            var oldest = Numbered(folder, name, keep - 1);
            if (keep == 1) File.Delete(current);
            else
            {
                File.Delete(oldest);
                for (int n = keep - 2; n >= 1; n--)
                {
                    var from = Numbered(folder, name, n);
                    if (File.Exists(from)) File.Move(from, Numbered(folder, name, n + 1), overwrite: true);
                }
                File.Move(current, Numbered(folder, name, 1), overwrite: true);
            }
            // Files left by an earlier, larger keep.
            for (int n = keep; File.Exists(Numbered(folder, name, n)); n++) File.Delete(Numbered(folder, name, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Earlier logs in {folder} could not be rotated ({e.Message}); this session appends to {current}";
        }
        return current;
    }

    private static string Numbered(string folder, string name, int n) =>
        Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}.{n}.log"));
}
