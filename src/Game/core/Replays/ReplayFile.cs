/*
 * Turns a replay into JSON bytes and back, and refuses input whose form, ranges or inner agreement
 * is wrong. Read loads a size-limited file and hands its bytes to Parse, which pulls each field
 * through a Fields reader. That reader remembers the first problem and turns later reads into
 * no-ops, so Parse can read a long run of fields and test for failure once. Cross-field checks
 * follow, and a Replay is built after they have passed. Write produces the same field names that
 * Parse expects, so a change to one side needs the matching change to the other.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Core.Common;
using Game.Core.Tables;

namespace Game.Core.Replays;

/// <summary>
/// The replay file: UTF-8 JSON (docs/replays.md). Reading checks the form and the ranges every
/// field can have (a size cap first, so a huge file is never read); what needs the game's tables
/// (the level, its car levels, the build) is <see cref="ReplayCheck"/>'s matter.
/// </summary>
public static class ReplayFile
{
    /// <summary>The largest file read: the longest level's replay is a few tens of KB.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>The most steps a replayed run may take: twenty minutes from set-up, waiting included.</summary>
    public const int MaxSteps = 20 * 60 * RunSteps.PerSecond;

    /// <summary>The most taps a replay may hold (five a second for over half an hour).</summary>
    public const int MaxTaps = 10_000;

    /// <summary>Reads and checks the file at <paramref name="path"/>; null with one line saying what is wrong.</summary>
    public static Replay? Read(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            // The size is tested before any bytes are loaded, and the limit is passed again to the
            // read because a file can change between the two calls.
            if (BoundedFile.Problem(path, MaxBytes) is { } p)
            {
                problem = $"'{path}' {p}";
                return null;
            }
            bytes = BoundedFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since FileNotFoundException is an IOException. Other
            // exception types pass through to the caller.
            problem = $"'{path}' cannot be read: {e.Message}";
            return null;
        }
        return Parse(bytes, out problem);
    }

    /// <summary>Parses and checks a replay's bytes; null with one line saying what is wrong.</summary>
    public static Replay? Parse(ReadOnlySpan<byte> utf8, out string problem)
    {
        problem = "";
        // Parse can be called without Read, so it applies the limit itself. Exactly MaxBytes is
        // still accepted.
        if (utf8.Length > MaxBytes)
        {
            problem = $"the replay is {utf8.Length} bytes, more than the limit of {MaxBytes}";
            return null;
        }
        JsonDocument doc;
        try
        {
            // JsonDocument needs memory it can hold on to, which a span cannot give, hence the
            // copy. The format nests only two levels (the root, then remote, taps, hashes or
            // result), so a depth of 8 leaves room while deeper nesting ends as a JsonException.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // Line breaks in the parser's message are replaced to keep the promise of a one-line
            // problem.
            problem = "the replay is not JSON (truncated or damaged): " + e.Message.ReplaceLineEndings(" ");
            return null;
        }
        // Elements are unusable once the document is disposed, so everything the Replay keeps is
        // copied out as strings, numbers and lists inside this block.
        using (doc)
        {
            var r = new Fields(doc.RootElement);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail("the replay is not a JSON object", out problem);
            var format = r.Text("format");
            // Format and version are judged before the other fields, so a foreign file is named as
            // such and not by some field it lacks. The test for a null Problem leaves a missing or
            // malformed format to its own message further down.
            if (r.Problem == null && format != Replay.FormatName) return Fail($"format is '{Clip(format)}', not {Replay.FormatName}", out problem);
            int version = r.Int("formatVersion", 1, int.MaxValue);
            if (r.Problem == null && version != Replay.CurrentFormatVersion)
                return Fail($"the replay's formatVersion is {version}; this game reads {Replay.CurrentFormatVersion}", out problem);
            var gameVersion = r.Text("gameVersion");
            var fingerprint = r.Text("fingerprint");
            int level = r.Int("level", 1, LevelFiles.LevelCount);
            int seed = r.Int("seed", int.MinValue, int.MaxValue);
            int start = r.Int("startCarLv", 1, 1000);
            int final = r.Int("finalCarLv", 1, 1000);
            var remote = r.Remote();
            var taps = r.Taps();
            // skipAt is optional: absent gives -1, the value Replay.SkipStep uses for a rush that
            // was not skipped. When present it must be at least 1, so a written -1 would be
            // refused.
            int skip = r.Has("skipAt") ? r.Int("skipAt", 1, MaxSteps) : -1;
            int hashEvery = r.Int("hashEvery", 1, int.MaxValue);
            // The interval is not stored in the Replay. It only has to equal the constant, because
            // hashes taken at another spacing would belong to other steps.
            if (r.Problem == null && hashEvery != Replay.HashEvery) return Fail($"hashEvery is {hashEvery}; this game hashes every {Replay.HashEvery} steps", out problem);
            var hashes = r.Hashes();
            var playedAt = r.Time("playedAt");
            var result = r.Result();
            // The single exit for all field problems. Past this line no read has failed, which is
            // what makes the null-forgiving marks below valid.
            if (r.Problem != null) return Fail(r.Problem, out problem);
            // Taps are strictly ascending, so the last one is the largest and testing it covers
            // the whole list. A run of 500 steps can have its last tap at step 499 at the latest.
            if (taps!.Count > 0 && taps[^1] >= result!.Steps)
                return Fail($"taps: step {taps[^1]} is past the run's end (step {result.Steps})", out problem);
            // Integer division plus one allows for a hash at step 0: 1234 steps give 1234 / 50 + 1
            // = 25 hashes at most.
            if (hashes!.Count > result!.Steps / Replay.HashEvery + 1)
                return Fail($"hashes: {hashes.Count} for a run of {result.Steps} steps", out problem);
            if (skip >= 0 && (result.State != ReplayResult.Finished || skip != result.Steps))
                return Fail("skipAt is not the step the finished run ended at", out problem);
            return new Replay
            {
                FormatVersion = version, GameVersion = gameVersion!, Fingerprint = fingerprint!, Level = level, Seed = seed,
                StartCarLv = start, FinalCarLv = final, Remote = remote!, Taps = taps, SkipStep = skip, Hashes = hashes,
                PlayedAt = playedAt, Result = result,
            };
        }
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so each check in Parse stays a single
    /// return statement.
    /// </summary>
    private static Replay? Fail(string line, out string problem)
    {
        problem = line;
        return null;
    }

    /// <summary>The replay as the file's bytes (UTF-8 JSON, fields in the documented order).</summary>
    public static byte[] Write(Replay r)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", Replay.FormatName);
            w.WriteNumber("formatVersion", r.FormatVersion);
            w.WriteString("gameVersion", r.GameVersion);
            w.WriteString("fingerprint", r.Fingerprint);
            w.WriteNumber("level", r.Level);
            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("startCarLv", r.StartCarLv);
            w.WriteNumber("finalCarLv", r.FinalCarLv);
            w.WriteStartObject("remote");
            // Sorted by ordinal key, so equal values give equal bytes whatever order the
            // dictionary enumerates in.
            foreach (var (k, v) in r.Remote.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartArray("taps");
            foreach (var t in r.Taps) w.WriteNumberValue(t);
            w.WriteEndArray();
            // Left out when the rush was not skipped; Parse reads the absence as -1.
            if (r.SkipStep >= 0) w.WriteNumber("skipAt", r.SkipStep);
            w.WriteNumber("hashEvery", Replay.HashEvery);
            w.WriteStartArray("hashes");
            foreach (var h in r.Hashes) w.WriteStringValue(h);
            w.WriteEndArray();
            // Converted to UTC first, since the trailing Z is a literal that would otherwise label
            // a local time as UTC. Anything finer than a millisecond is dropped.
            w.WriteString("playedAt", r.PlayedAt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteStartObject("result");
            w.WriteString("state", r.Result.State);
            w.WriteNumber("stars", r.Result.Stars);
            w.WriteNumber("maxCarLv", r.Result.MaxCarLv);
            w.WriteNumber("carLvAtFinish", r.Result.CarLvAtFinish);
            w.WriteNumber("coins", r.Result.Coins);
            w.WriteNumber("fuel", r.Result.Fuel);
            // Narrowed to single precision so the shortest text of the float is written. Result
            // narrows it again on reading, which gives back the same float.
            w.WriteNumber("rushDistance", (float)r.Result.RushDistance);
            w.WriteNumber("steps", r.Result.Steps);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A result in the shape of the file's "result" (the verifier's report).</summary>
    public static byte[] WriteResult(ReplayResult r)
    {
        // Field names, order and the float cast match the "result" object in Write; keep the two
        // in step.
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("state", r.State);
            w.WriteNumber("stars", r.Stars);
            w.WriteNumber("maxCarLv", r.MaxCarLv);
            w.WriteNumber("carLvAtFinish", r.CarLvAtFinish);
            w.WriteNumber("coins", r.Coins);
            w.WriteNumber("fuel", r.Fuel);
            w.WriteNumber("rushDistance", (float)r.RushDistance);
            w.WriteNumber("steps", r.Steps);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Keeps quoted input from flooding a message: a text of 100 characters becomes its first 40
    /// and an ellipsis, and null becomes an empty text.
    /// </summary>
    private static string Clip(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Reads fields of one object, keeping the first problem met (later reads then do nothing).</summary>
    private sealed class Fields(JsonElement e)
    {
        /// <summary>
        /// Nested objects get their own Fields, whose problem the outer reader copies with a
        /// "remote." or "result." prefix.
        /// </summary>
        public string? Problem { get; private set; }

        /// <summary>
        /// Asks without recording a problem, for optional fields. The kind is tested first because
        /// TryGetProperty throws on anything but an object.
        /// </summary>
        public bool Has(string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out _);

        /// <summary>
        /// The gate for every typed read: it returns true only if no problem was met before and the
        /// field exists with the wanted kind. A JSON null counts as the wrong kind, not as missing.
        /// </summary>
        private bool Get(string name, JsonValueKind kind, string what, out JsonElement v)
        {
            v = default;
            if (Problem != null) return false;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out v))
            {
                Problem = name + " is missing";
                return false;
            }
            if (v.ValueKind == kind) return true;
            Problem = $"{name} is not {what}";
            return false;
        }

        public string? Text(string name)
        {
            if (!Get(name, JsonValueKind.String, "text", out var v)) return null;
            var s = v.GetString()!;
            if (s.Length is > 0 and <= 128) return s;
            Problem = $"{name} is empty or longer than 128 characters";
            return null;
        }

        /// <summary>
        /// Reads 64 bits first, so 3000000000 is reported as out of range instead of overflowing.
        /// The bounds are ints, so the final cast cannot lose digits; after a problem the result is
        /// 0.
        /// </summary>
        public int Int(string name, int min, int max)
        {
            if (!Get(name, JsonValueKind.Number, "a number", out var v)) return 0;
            if (!v.TryGetInt64(out var n)) Problem = $"{name} is not a whole number";
            else if (n < min || n > max) Problem = $"{name} {n} is out of range ({min} to {max})";
            return Problem == null ? (int)n : 0;
        }

        public double Number(string name, double min, double max)
        {
            if (!Get(name, JsonValueKind.Number, "a number", out var v)) return 0;
            double d = v.GetDouble();
            // A literal too large for a double, such as 1e999, can arrive as infinity, hence the
            // finiteness test. The value is returned even when refused, so callers must look at
            // Problem.
            if (!double.IsFinite(d) || d < min || d > max) Problem = $"{name} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})";
            return d;
        }

        public DateTime Time(string name)
        {
            var text = Text(name);
            if (text == null) return default;
            if (text.EndsWith('Z') && DateTime.TryParse(text, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                return DateTime.SpecifyKind(t, DateTimeKind.Utc);
            Problem = $"{name} is not a UTC ISO-8601 time";
            return default;
        }

        /// <summary>
        /// Accepts exactly the names in RunValueNames, each given once: unknown and repeated names
        /// fail in the first loop, absent ones in the second.
        /// </summary>
        public Dictionary<string, double>? Remote()
        {
            if (!Get("remote", JsonValueKind.Object, "an object", out var v)) return null;
            var map = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                if (!Analytics.RemoteConfigMgr.RunValueNames.Contains(p.Name))
                {
                    Problem = $"remote.{Clip(p.Name)} is not a value that changes a run";
                    return null;
                }
                var one = new Fields(v);
                // A name without a listed range may hold any finite double.
                var (min, max) = Analytics.RemoteConfigMgr.Ranges.TryGetValue(p.Name, out var r) ? r : (double.MinValue, double.MaxValue);
                double d = one.Number(p.Name, min, max);
                // The lookup is by name, so a repeated name reads fine twice; the failed TryAdd is
                // what catches it.
                if (one.Problem != null || !map.TryAdd(p.Name, d))
                {
                    Problem = "remote." + (one.Problem ?? p.Name + " is given twice");
                    return null;
                }
            }
            foreach (var name in Analytics.RemoteConfigMgr.RunValueNames)
            {
                if (map.ContainsKey(name)) continue;
                Problem = $"remote.{name} is missing";
                return null;
            }
            return map;
        }

        public List<int>? Taps()
        {
            if (!Get("taps", JsonValueKind.Array, "a list", out var v)) return null;
            int count = v.GetArrayLength();
            if (count > MaxTaps)
            {
                Problem = $"taps: {count} of them, more than the {MaxTaps} a run can have";
                return null;
            }
            var taps = new List<int>(count);
            // Starting at -1 lets a first tap at step 0 pass the ascending test, while 12 followed
            // by 12 is refused.
            long last = -1;
            foreach (var t in v.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var step) || step < 0 || step >= MaxSteps)
                {
                    Problem = $"taps: {Clip(t.GetRawText())} is not a step number from 0 to {MaxSteps - 1}";
                    return null;
                }
                if (step <= last)
                {
                    Problem = $"taps are not in ascending order (step {step} after {last})";
                    return null;
                }
                taps.Add((int)(last = step));
            }
            return taps;
        }

        public List<string>? Hashes()
        {
            if (!Get("hashes", JsonValueKind.Array, "a list", out var v)) return null;
            // The same bound as in Parse, taken for the longest allowed run, so the list is
            // limited before the run's own step count is known.
            if (v.GetArrayLength() > MaxSteps / Replay.HashEvery + 1)
            {
                Problem = "hashes: more than a run can have";
                return null;
            }
            var list = new List<string>(v.GetArrayLength());
            foreach (var h in v.EnumerateArray())
            {
                var s = h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                if (s.Length != RunTrace.HashLength || !s.All(char.IsAsciiHexDigitLower))
                {
                    Problem = $"hashes: '{Clip(h.ToString())}' is not a state hash ({RunTrace.HashLength} lower-case hex digits)";
                    return null;
                }
                list.Add(s);
            }
            return list;
        }

        public ReplayResult? Result()
        {
            if (!Get("result", JsonValueKind.Object, "an object", out var v)) return null;
            var f = new Fields(v);
            var state = f.Text("state");
            if (f.Problem == null && state is not (ReplayResult.Finished or ReplayResult.Failed))
            {
                Problem = $"result.state is '{Clip(state)}', not Finished or Failed";
                return null;
            }
            // Arguments are evaluated left to right, so the first bad field in this order is the
            // one reported. After a problem the remaining reads give 0, and the record built from
            // them is discarded below.
            var r = new ReplayResult(state!, f.Int("stars", 0, 3), f.Int("maxCarLv", 0, 1000), f.Int("carLvAtFinish", 0, 1000),
                f.Int("coins", 0, 1_000_000), f.Int("fuel", 0, int.MaxValue), (float)f.Number("rushDistance", 0, 1_000_000), f.Int("steps", 1, MaxSteps));
            if (f.Problem == null) return r;
            Problem = "result." + f.Problem;
            return null;
        }
    }
}
