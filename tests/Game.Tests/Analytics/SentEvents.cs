/*
 * Reads back what a test world's analytics services wrote, so that tests can compare it. Events
 * flushes the writer, parses each line of the files as a JSON object and merges them all by
 * sequence number. Names and LastSeq build on it: a mark taken with LastSeq and passed to Names
 * limits the list to later events.
 */
using System.Globalization;
using System.Text.Json;
using Services.Analytics;

namespace Game.Tests;

/// <summary>What a test world's analytics services wrote to their event files.</summary>
public static class SentEvents
{
    /// <summary>Every event of every analytics file so far, in the order they were sent.</summary>
    public static List<SentEvent> Events(this TestWorld sim)
    {
        var services = AnalyticsServices.Of(sim.World);
        // Has to come before the files are opened, since events still waiting in the writer would
        // be missing from the result.
        Assert.True(services.Flush(), "the analytics writer did not catch up");
        var folder = services.Folder!;
        var all = new List<SentEvent>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.jsonl"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                var p = r.GetProperty("parameters").EnumerateObject().Select(x => (x.Name, x.Value.ToString())).ToList();
                all.Add(new SentEvent(r.GetProperty("seq").GetInt64(), r.GetProperty("service").GetString()!, r.GetProperty("event").GetString()!, p,
                    DateTime.Parse(r.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), Path.GetFileNameWithoutExtension(file)));
            }
        }
        // The files are read one after the other, so only the sequence number restores the order
        // across services.
        return all.OrderBy(e => e.Seq).ToList();
    }

    /// <summary>Events as "name" or "name{value}" (the "default" parameter), in order, optionally after a mark.</summary>
    public static List<string> Names(this TestWorld sim, long afterSeq = 0) => sim.Events().Where(e => e.Seq > afterSeq).Select(e => e.Short).ToList();

    /// <summary>
    /// Gives 0 when nothing was sent; numbering starts at 1, so Names with that mark returns
    /// everything.
    /// </summary>
    public static long LastSeq(this TestWorld sim) => sim.Events().LastOrDefault()?.Seq ?? 0;
}

public sealed record SentEvent(long Seq, string Service, string Name, List<(string Name, string Value)> Parameters, DateTime Time, string File)
{
    /// <summary>
    /// A single parameter named "default" with value 001 turns fb_login_total into
    /// fb_login_total{001}; with any other parameters only the name is given.
    /// </summary>
    public string Short => Parameters.Count == 1 && Parameters[0].Name == "default" ? $"{Name}{{{Parameters[0].Value}}}" : Name;
}
