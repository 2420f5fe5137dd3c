/*
 * Builds the JSON text of a replay from a few properties that tests vary through "with"
 * expressions; the other fields are constants. Json writes the replay itself, and Body puts that
 * text as a string, not as a nested object, into the upload's JSON.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RankGateway.Tests;

/// <summary>A replay's text in the agreed envelope, with the fields a test changes.</summary>
public sealed record ReplayFile
{
    public string Fingerprint { get; init; } = "00000000deadbeef";
    public int Level { get; init; } = 7;
    public long Seed { get; init; } = 1;
    /// <summary>
    /// Empty by default, which is enough for parsing; an upload needs the server's allowed values
    /// here.
    /// </summary>
    public IReadOnlyDictionary<string, double> Remote { get; init; } = new Dictionary<string, double>();
    /// <summary>
    /// Step numbers, which must ascend or the gateway refuses the replay.
    /// </summary>
    public long[] Taps { get; init; } = [10, 60, 120];
    /// <summary>The step the rush was skipped at; null: it ran out by itself (no "skipAt").</summary>
    public int? SkipAt { get; init; }
    /// <summary>
    /// Must be UTC, since Json appends a literal Z without converting. A "with" copy keeps the time
    /// of its source.
    /// </summary>
    public DateTime PlayedAt { get; init; } = DateTime.UtcNow;
    public string State { get; init; } = "Finished";
    /// <summary>
    /// Only the player's claim; the gateway stores the re-simulated distance.
    /// </summary>
    public double RushDistance { get; init; } = 500;

    public string Json()
    {
        var o = new JsonObject
        {
            ["format"] = "twinlanes-replay",
            ["formatVersion"] = 1,
            ["gameVersion"] = "1.0.0",
            ["fingerprint"] = Fingerprint,
            ["level"] = Level,
            ["seed"] = Seed,
            ["startCarLv"] = 2,
            ["finalCarLv"] = 6,
            ["remote"] = new JsonObject(Remote.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["taps"] = new JsonArray(Taps.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["hashEvery"] = 50,
            ["hashes"] = new JsonArray("9f86d081884c7d65", "60bb7985107c5e92"),
            ["playedAt"] = PlayedAt.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["result"] = new JsonObject
            {
                ["state"] = State, ["stars"] = 3, ["maxCarLv"] = 6, ["carLvAtFinish"] = 6, ["coins"] = 40, ["fuel"] = 40,
                ["rushDistance"] = RushDistance, ["steps"] = 900,
            },
        };
        // The key is left out when null, rather than written as a JSON null.
        if (SkipAt is { } skip) o["skipAt"] = skip;
        return o.ToJsonString();
    }

    /// <summary>The body of POST /v1/records carrying this replay.</summary>
    public string Body(string playerId, string country = "DEU", int? level = null) =>
        JsonSerializer.Serialize(new { playerId, level = level ?? Level, country, replay = Json() });
}
