/*
 * Turns the JSON text of a replay into a checked, typed Replay, or into one line saying why it was
 * refused. Parse walks the fields in a fixed order through small typed readers that share one
 * problem text by reference. Once that text is set, the readers return defaults without looking
 * further, so the first fault is the one reported. RunResult.Read uses the same readers, both for
 * the result inside a replay and for the report the verifier's child process writes. RunHash then
 * gives a parsed replay the identity by which repeated uploads are recognised.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RankGateway.Records;

/// <summary>How a run ended, as the replay claims it and as the verifier re-simulates it.</summary>
public sealed record RunResult(string State, int Stars, int MaxCarLv, int CarLvAtFinish, int Coins, int Fuel, double RushDistance, int Steps)
{
    /// <summary>
    /// Case-sensitive; Read lets only Finished and Failed through, so false on a result it returned
    /// means Failed.
    /// </summary>
    public bool Finished => State == "Finished";

    /// <summary>Reads a result object; null with the reason when a field is missing or of the wrong kind.</summary>
    public static RunResult? Read(JsonElement e, out string problem)
    {
        problem = "";
        if (e.ValueKind != JsonValueKind.Object) { problem = "result is not an object"; return null; }
        var state = Replay.Text(e, "state", ref problem);
        if (state != null && state is not ("Finished" or "Failed")) problem = $"result.state is '{state}', not Finished or Failed";
        // After a bad state these calls all return 0, and the half-filled record is dropped by the
        // test below.
        var r = new RunResult(state ?? "", Replay.Int(e, "stars", ref problem), Replay.Int(e, "maxCarLv", ref problem),
            Replay.Int(e, "carLvAtFinish", ref problem), Replay.Int(e, "coins", ref problem), Replay.Int(e, "fuel", ref problem),
            Replay.Number(e, "rushDistance", ref problem), Replay.Int(e, "steps", ref problem));
        // The readers name the bare field, so "stars is missing" becomes "result.stars is
        // missing", while the state message above already carries its prefix.
        if (problem.Length > 0) { problem = problem.StartsWith("result", StringComparison.Ordinal) ? problem : "result." + problem; return null; }
        // The upper bound also lets RecordUpload cast the truncated distance to int without
        // overflow.
        if (r.RushDistance < 0 || r.RushDistance > 1_000_000) { problem = "result.rushDistance is out of range"; return null; }
        return r;
    }
}

/// <summary>
/// A run's replay as the game writes it: a UTF-8 JSON file with the envelope fields below. This
/// type reads and checks the envelope only; whether the run happened as it says is the verifier's matter.
/// </summary>
public sealed partial record Replay
{
    public const string FormatName = "twinlanes-replay";

    public required int FormatVersion { get; init; }
    public required string GameVersion { get; init; }
    /// <summary>Names the simulation build (physics library and content hash); the folder of the build that verifies it.</summary>
    public required string Fingerprint { get; init; }
    public required int Level { get; init; }
    /// <summary>
    /// Any 64-bit value is accepted, zero and negative ones included, unlike the levels, which must
    /// be at least 1.
    /// </summary>
    public required long Seed { get; init; }
    public required int StartCarLv { get; init; }
    public required int FinalCarLv { get; init; }
    /// <summary>
    /// Names start with cfg_ and have at most 64 characters, and the values are finite; an empty
    /// object is accepted.
    /// </summary>
    public required IReadOnlyDictionary<string, double> Remote { get; init; }
    /// <summary>
    /// Step numbers from 0 upwards, strictly ascending; may be empty.
    /// </summary>
    public required IReadOnlyList<long> Taps { get; init; }
    /// <summary>The step before which the player skipped the rush ("skipAt", absent when it ran out by itself: -1).</summary>
    public int SkipAt { get; init; } = -1;
    public required int HashEvery { get; init; }
    public required IReadOnlyList<string> Hashes { get; init; }
    /// <summary>
    /// In UTC, and as the client claims it; RunHash leaves it out, so changing it does not make a
    /// new run.
    /// </summary>
    public required DateTime PlayedAt { get; init; }
    public required RunResult Result { get; init; }

    [GeneratedRegex("^[0-9a-f]{8,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex FingerprintForm();

    [GeneratedRegex("^[0-9a-fA-F]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex HashForm();

    /// <summary>A fingerprint names a folder: lower-case hex only, so it can never leave the builds folder.</summary>
    public static bool IsFingerprint(string text) => FingerprintForm().IsMatch(text);

    /// <summary>Parses the replay's text; null with one line saying what is wrong.</summary>
    public static Replay? Parse(string text, out string problem)
    {
        problem = "";
        JsonDocument doc;
        // The envelope needs two levels of nesting; text nested deeper than 8 raises JsonException
        // and is refused like any other malformed JSON.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { problem = "the replay is not JSON: " + OneLine(e.Message); return null; }
        using (doc)
        {
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) { problem = "the replay is not a JSON object"; return null; }
            if (Text(e, "format", ref problem) is { } format && format != FormatName) problem = $"format is '{format}', not {FormatName}";
            int version = Int(e, "formatVersion", ref problem);
            var gameVersion = Text(e, "gameVersion", ref problem);
            var fingerprint = Text(e, "fingerprint", ref problem);
            if (fingerprint != null && !IsFingerprint(fingerprint) && problem.Length == 0) problem = "fingerprint is not lower-case hex";
            int level = Int(e, "level", ref problem);
            long seed = Long(e, "seed", ref problem);
            int start = Int(e, "startCarLv", ref problem), final = Int(e, "finalCarLv", ref problem);
            var remote = RemoteValues(e, ref problem);
            var taps = ReadTaps(e, ref problem);
            int skipAt = -1;
            // Looked up first because Int would report an absent field as a problem. Absent leaves
            // -1, whereas a written -1, 0 or null is refused.
            if (problem.Length == 0 && e.TryGetProperty("skipAt", out _))
            {
                skipAt = Int(e, "skipAt", ref problem);
                if (problem.Length == 0 && skipAt < 1) problem = "skipAt must be at least 1";
            }
            int hashEvery = Int(e, "hashEvery", ref problem);
            var hashes = ReadHashes(e, ref problem);
            var playedAt = Time(e, "playedAt", ref problem);
            RunResult? result = null;
            // RunResult.Read takes problem as an out parameter and clears it, so calling it after
            // an earlier fault would lose that fault and let the replay through.
            if (problem.Length == 0)
            {
                if (!e.TryGetProperty("result", out var r)) problem = "result is missing";
                else result = RunResult.Read(r, out problem);
            }
            if (problem.Length == 0 && (level < 1 || start < 1 || final < 1 || hashEvery < 1 || version < 1))
                problem = "level, startCarLv, finalCarLv, hashEvery and formatVersion must be at least 1";
            // The readers return null only with problem set, so past this line the null-forgiving
            // marks below hold. A new reader must keep to that.
            if (problem.Length > 0) return null;
            return new Replay
            {
                FormatVersion = version, GameVersion = gameVersion!, Fingerprint = fingerprint!, Level = level, Seed = seed,
                StartCarLv = start, FinalCarLv = final, Remote = remote!, Taps = taps!, SkipAt = skipAt, HashEvery = hashEvery, Hashes = hashes!,
                PlayedAt = playedAt, Result = result!,
            };
        }
    }

    /// <summary>
    /// Names the run itself, not the file: the build, level, seed, car levels, remote values, taps and the rush's skip.
    /// Two uploads of the same run (re-encoded, another playedAt, another player's) hash alike.
    /// </summary>
    public byte[] RunHash()
    {
        var sb = new StringBuilder();
        sb.Append(Fingerprint).Append('\n').Append(Level.ToString(CultureInfo.InvariantCulture)).Append('\n')
          .Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n')
          .Append(StartCarLv.ToString(CultureInfo.InvariantCulture)).Append('\n').Append(FinalCarLv.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Sorted by ordinal name so the order in the file does not matter; the round-trip format
        // writes 1.5 and 1.50 alike, as both parse to the same double.
        foreach (var (k, v) in Remote.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        sb.Append('\n');
        foreach (var t in Taps) sb.Append(t.ToString(CultureInfo.InvariantCulture)).Append(',');
        sb.Append('\n').Append(SkipAt.ToString(CultureInfo.InvariantCulture));
        return SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
    }

    internal static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>
    /// Gate for the typed readers: true only when no problem is set yet and the field exists with
    /// the wanted kind. Otherwise problem is non-empty on return, and the caller gives back its
    /// default.
    /// </summary>
    private static bool Field(JsonElement e, string name, JsonValueKind kind, ref string problem, out JsonElement v)
    {
        v = default;
        if (problem.Length > 0) return false;
        if (!e.TryGetProperty(name, out v)) { problem = name + " is missing"; return false; }
        if (v.ValueKind != kind) { problem = $"{name} is not {(kind == JsonValueKind.Number ? "a number" : kind == JsonValueKind.String ? "text" : kind.ToString().ToLowerInvariant())}"; return false; }
        return true;
    }

    internal static string? Text(JsonElement e, string name, ref string problem) =>
        Field(e, name, JsonValueKind.String, ref problem, out var v) ? v.GetString() : null;

    internal static int Int(JsonElement e, string name, ref string problem)
    {
        if (!Field(e, name, JsonValueKind.Number, ref problem, out var v)) return 0;
        // 2.5 or 3000000000 fails here, leaving i at 0 with the problem set; callers must look at
        // problem, since 0 can also be a real value.
        if (!v.TryGetInt32(out var i)) problem = name + " is not a 32-bit whole number";
        return i;
    }

    internal static long Long(JsonElement e, string name, ref string problem)
    {
        if (!Field(e, name, JsonValueKind.Number, ref problem, out var v)) return 0;
        if (!v.TryGetInt64(out var i)) problem = name + " is not a whole number";
        return i;
    }

    internal static double Number(JsonElement e, string name, ref string problem)
    {
        if (!Field(e, name, JsonValueKind.Number, ref problem, out var v)) return 0;
        var d = v.GetDouble();
        // A literal such as 1e999 is valid JSON but too large for a double and can come out as
        // infinity.
        if (!double.IsFinite(d)) problem = name + " is not finite";
        return d;
    }

    private static DateTime Time(JsonElement e, string name, ref string problem)
    {
        var text = Text(e, name, ref problem);
        if (text == null) return default;
        // The parse alone would take a time without an offset as UTC and convert other offsets, so
        // the ending is tested too: 10:00:00Z passes, while 10:00:00+02:00 and a bare 10:00:00 are
        // refused.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            || !(text.EndsWith('Z') || text.EndsWith("+00:00", StringComparison.Ordinal)))
        {
            problem = name + " is not a UTC ISO-8601 time";
            return default;
        }
        return DateTime.SpecifyKind(t, DateTimeKind.Utc);
    }

    private static Dictionary<string, double>? RemoteValues(JsonElement e, ref string problem)
    {
        if (!Field(e, "remote", JsonValueKind.Object, ref problem, out var v)) return null;
        var map = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            // The kind is tested first because GetDouble throws on anything but a number. TryAdd
            // comes last and fails on a repeated name, so a file giving one name two values is
            // refused rather than one of them being picked.
            if (p.Value.ValueKind != JsonValueKind.Number || !double.IsFinite(p.Value.GetDouble()) || !p.Name.StartsWith("cfg_", StringComparison.Ordinal)
                || p.Name.Length > 64 || !map.TryAdd(p.Name, p.Value.GetDouble()))
            {
                problem = $"remote.{Clip(p.Name)} is not a cfg_ name with a number";
                return null;
            }
        }
        return map;
    }

    private static List<long>? ReadTaps(JsonElement e, ref string problem)
    {
        if (!Field(e, "taps", JsonValueKind.Array, ref problem, out var v)) return null;
        var taps = new List<long>(v.GetArrayLength());
        // One below the lowest step allowed, so a first tap at step 0 passes and a negative one
        // fails. Then 0, 5, 9 is accepted, and 5, 5 is refused because a step must exceed the
        // last.
        long last = -1;
        foreach (var t in v.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var step) || step <= last)
            {
                problem = "taps are not ascending step numbers";
                return null;
            }
            taps.Add(last = step);
        }
        return taps;
    }

    private static List<string>? ReadHashes(JsonElement e, ref string problem)
    {
        if (!Field(e, "hashes", JsonValueKind.Array, ref problem, out var v)) return null;
        var list = new List<string>(v.GetArrayLength());
        foreach (var h in v.EnumerateArray())
        {
            // Checks only the form, 1 to 128 hex digits in either case. How many hashes there are
            // is not compared with hashEvery or the run's steps, and an empty array passes.
            if (h.ValueKind != JsonValueKind.String || !HashForm().IsMatch(h.GetString()!))
            {
                problem = "hashes are not hex texts";
                return null;
            }
            list.Add(h.GetString()!);
        }
        return list;
    }

    /// <summary>
    /// Keeps names taken from the upload short in replies: 40 characters pass unchanged, 41 or more
    /// become the first 40 and an ellipsis.
    /// </summary>
    internal static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
