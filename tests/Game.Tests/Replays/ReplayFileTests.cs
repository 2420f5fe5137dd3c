/*
 * Checks the replay file format from both sides. Sample builds one valid replay, which is written
 * and parsed back for the round trip, edited as JSON for each kind of bad input, or cut short as
 * raw bytes. A refusal shows as a null result from ReplayFile.Parse together with a reason in its
 * out parameter, and the tests look for a fragment of that reason. The other replay tests use
 * Sample too, so changing its values affects them as well as the table here.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>The replay file's form: what it writes reads back, and every kind of bad input is refused with its reason.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The number of hashes follows from steps, one for each full Replay.HashEvery steps, and the
    /// result carries the same step count, so the two agree whatever length is asked for. Remote
    /// values come from the game's own defaults, parsed with the invariant culture so that the
    /// machine's decimal separator does not matter.
    /// </summary>
    internal static Replay Sample(int steps = 600) => new()
    {
        GameVersion = Game.App.AppVersion.Text,
        Fingerprint = "0123456789abcdef0123456789abcdef",
        Level = 7,
        Seed = -12345,
        StartCarLv = 2,
        FinalCarLv = 6,
        Remote = Game.Analytics.RemoteConfigMgr.RunValueNames.ToDictionary(n => n,
            n => Convert.ToDouble(Game.Analytics.RemoteConfigMgr.Defaults.First(d => d.Key == n).Value, System.Globalization.CultureInfo.InvariantCulture)),
        Taps = [0, 120, 300],
        Hashes = Enumerable.Range(0, steps / Replay.HashEvery).Select(i => RunTrace.Text((ulong)i * 977, (uint)i)).ToList(),
        PlayedAt = new DateTime(2026, 3, 2, 10, 0, 0, 250, DateTimeKind.Utc),
        Result = new ReplayResult(ReplayResult.Finished, 3, 6, 6, 40, 52, 123.456f, steps),
    };

    [Fact]
    public void A_written_replay_reads_back_as_it_was()
    {
        // Sample leaves SkipStep unset, so it is given a value here to take that field through the
        // round trip too.
        var r = Sample() with { SkipStep = 600 };
        var back = ReplayFile.Parse(ReplayFile.Write(r), out var problem);

        Assert.True(back != null, problem);
        Assert.Equal(r.Taps, back.Taps);
        Assert.Equal(r.Hashes, back.Hashes);
        Assert.Equal(r.Remote, back.Remote);
        Assert.Equal(r.Result, back.Result);
        // Record equality compares lists and dictionaries by reference, so two equal replays with
        // separate collections would differ. The collections are compared by content above, then
        // the parsed ones are put into the original so that this line compares the remaining
        // fields.
        Assert.Equal(r with { Taps = back.Taps, Hashes = back.Hashes, Remote = back.Remote }, back);
    }

    /// <summary>
    /// Each row holds a label, one edit to the valid sample's JSON and a fragment of the expected
    /// reason. The numbers lean on Sample's defaults: a 600-step run has 12 hashes, so adding two
    /// gives the 14 in the message, and a tap at 700 lies past the end. A change to Sample's taps,
    /// steps or result must be carried over here.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> BadInput => new()
    {
        { "another format", n => n["format"] = "othergame-replay", "format is 'othergame-replay'" },
        { "a newer format", n => n["formatVersion"] = 2, "formatVersion is 2; this game reads 1" },
        { "a level outside the table", n => n["level"] = 150, "level 150 is out of range" },
        { "level 0", n => n["level"] = 0, "level 0 is out of range" },
        { "a seed past 32 bits", n => n["seed"] = 1L << 40, "seed 1099511627776 is out of range" },
        { "car level 0", n => n["startCarLv"] = 0, "startCarLv 0 is out of range" },
        { "a negative tap", n => n["taps"]![0] = -5, "taps: -5 is not a step number" },
        { "unordered taps", n => n["taps"] = new JsonArray(0, 300, 120), "not in ascending order (step 120 after 300)" },
        { "the same step twice", n => n["taps"] = new JsonArray(0, 120, 120), "not in ascending order" },
        { "a tap past the end", n => n["taps"]![2] = 700, "step 700 is past the run's end (step 600)" },
        { "a million taps", n => n["taps"] = new JsonArray(Enumerable.Range(0, 1_000_000).Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()), "more than the limit" },
        { "a tap as text", n => n["taps"]![1] = "120", "taps: \"120\" is not a step number" },
        { "a run value left out", n => n["remote"]!.AsObject().Remove("cfg_buff_combo"), "remote.cfg_buff_combo is missing" },
        { "a run value out of its range", n => n["remote"]!["cfg_runSpeed_mps"] = 500, "remote.cfg_runSpeed_mps is out of range" },
        { "a value that changes nothing", n => n["remote"]!["cfg_bgm_id"] = 1, "remote.cfg_bgm_id is not a value that changes a run" },
        { "other hashes", n => n["hashEvery"] = 10, "hashEvery is 10" },
        { "a hash of another form", n => n["hashes"]![0] = "XYZ", "hashes: 'XYZ' is not a state hash" },
        { "more hashes than steps", n => { n["hashes"]!.AsArray().Add(RunTrace.Text(1, 1)); n["hashes"]!.AsArray().Add(RunTrace.Text(2, 2)); }, "hashes: 14 for a run of 600 steps" },
        { "an unknown end", n => n["result"]!["state"] = "Won", "result.state is 'Won'" },
        { "four stars", n => n["result"]!["stars"] = 4, "result.stars 4 is out of range" },
        { "no result", n => n.AsObject().Remove("result"), "result is missing" },
        { "a local time", n => n["playedAt"] = "2026-03-02T10:00:00", "playedAt is not a UTC ISO-8601 time" },
        { "a skip of a failed run", n => { n["result"]!["state"] = "Failed"; n["skipAt"] = 600; }, "skipAt" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_one_line_saying_why(string _, Action<JsonNode> change, string says)
    {
        // Every case parses a freshly written sample, so an edit cannot leak into the next case.
        var node = JsonNode.Parse(ReplayFile.Write(Sample()))!;
        change(node);
        var bytes = Encoding.UTF8.GetBytes(node.ToJsonString());

        Assert.Null(ReplayFile.Parse(bytes, out var problem));
        Assert.Contains(says, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(-20)]
    public void A_truncated_file_is_not_json(int cut)
    {
        var bytes = ReplayFile.Write(Sample());
        // A cut of zero or more is the number of bytes kept, so 0 gives empty input; a negative
        // one counts back from the end, so -20 drops the last 20 bytes.
        Assert.Null(ReplayFile.Parse(bytes.AsSpan(0, cut >= 0 ? cut : bytes.Length + cut), out var problem));
        Assert.Contains("not JSON", problem);
    }
}
