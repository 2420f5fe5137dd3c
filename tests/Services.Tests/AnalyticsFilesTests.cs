/*
 * Checks how analytics events get from a LogEvent call to JSON lines on disk and to an optional
 * collector. The first class tests EventLogFile and the EventQueue whose worker writes to it. The
 * second tests CollectorUploader against a fake HTTP handler, so nothing goes over the network,
 * and then the services of a whole TestWorld. Writing and sending happen in the background, so
 * tests flush or dispose before they read the results.
 */
using System.Net;
using System.Text.Json;
using Engine;
using Services.Analytics;

namespace Services.Tests;

public sealed class EventLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The tests never
    /// create the folder; EventLogFile does so when it opens its file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eventlog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing, as in the test that writes to /dev/full.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Lines_are_appended_across_opens_and_each_is_a_whole_json_record()
    {
        var path = Path.Combine(_dir, "app.jsonl");
        var t = new DateTime(2024, 3, 7, 9, 5, 0, DateTimeKind.Utc);
        using (var f = new EventLogFile("app", path, new Logger()))
        {
            f.Append(t, 1, "first", [AnalyticsParameter.Text("default", "005")]);
            // Already on disk before the file is closed.
            using var peek = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The peek shares the file for reading and writing because the log still holds it open
            // for writing.
            Assert.Single(new StreamReader(peek).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        using (var f = new EventLogFile("app", path, new Logger()))
            f.Append(t, 2, "second \"quoted\"\n", [AnalyticsParameter.Number("value", 0.25), new AnalyticsParameter("n", 3)]);

        var lines = File.ReadAllLines(path);
        // The second event's name contains a line break. JSON escapes it, so the file still has
        // exactly two lines, and the reopened log has kept the first.
        Assert.Equal(2, lines.Length);
        using var second = JsonDocument.Parse(lines[1]);
        var r = second.RootElement;
        Assert.Equal(("2024-03-07T09:05:00.000Z", 2, "app", "second \"quoted\"\n"), (r.GetProperty("time").GetString(), r.GetProperty("seq").GetInt32(), r.GetProperty("service").GetString(), r.GetProperty("event").GetString()));
        Assert.Equal(0.25, r.GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal(3, r.GetProperty("parameters").GetProperty("n").GetInt32());
    }

    [Fact]
    public void A_full_disk_loses_events_with_one_line_and_never_throws()
    {
        // /dev/full takes the open and fails every write with "no space left on device".
        var log = new CaptureLogSink();
        var file = new EventLogFile("eventcount", "/dev/full", new Logger(log));
        // Five events are lost, but only the first failure may be logged.
        for (int i = 0; i < 5; i++) file.Append(DateTime.UtcNow, i, "flu_x", []);
        file.Dispose();
        Assert.Single(log.Lines, l => l.Contains("Analytics file /dev/full cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_writer_thread_outlives_a_hand_off_that_throws_with_one_line_per_event_and_keeps_writing()
    {
        var path = Path.Combine(_dir, "app.jsonl");
        var log = new CaptureLogSink();
        using var file = new EventLogFile("app", path, new Logger(log));
        int handed = 0;
        // The callback stands for the hand-off to the collector. It runs on the queue's worker
        // thread, so throwing there tests whether that thread survives.
        using (var queue = new EventQueue(new Logger(log), line =>
               {
                   if (line.Contains("\"bad\"", StringComparison.Ordinal)) throw new InvalidOperationException("collector queue closed");
                   Interlocked.Increment(ref handed);
               }))
        {
            foreach (var name in new[] { "first", "bad", "third" }) queue.Add(file, () => DateTime.UtcNow, name, []);
            // Flush returns true once the queued events are dealt with inside the time limit.
            Assert.True(queue.Flush(TimeSpan.FromSeconds(10)));
            // Added only after the failing event was dealt with, so it can be written only if the
            // worker is still running.
            queue.Add(file, () => DateTime.UtcNow, "after", []);
            Assert.True(queue.Flush(TimeSpan.FromSeconds(10)));
        }
        // All four events are in the file, "bad" included: a failed hand-off costs the collector
        // its copy, not the file. Only the other three were handed on.
        Assert.Equal(4, File.ReadAllLines(path).Length);
        Assert.Equal(3, handed);
        Assert.Single(log.Lines, l => l.Contains("Analytics event bad for app not handed to the collector: InvalidOperationException: collector queue closed", StringComparison.Ordinal));
    }

    [Fact]
    public void Writers_on_many_threads_never_mix_their_lines()
    {
        var path = Path.Combine(_dir, "eventcount.jsonl");
        // The text parameter varies from 0 to 49 characters, so the lines differ in length and
        // interleaved writes would break the JSON.
        using (var f = new EventLogFile("eventcount", path, new Logger()))
            Parallel.For(0, 800, i => f.Append(DateTime.UtcNow, i, "e" + i, [AnalyticsParameter.Text("default", new string('x', i % 50))]));
        var lines = File.ReadAllLines(path);
        Assert.Equal(800, lines.Length);
        // Parsing proves each line whole, and 800 distinct names prove that none was lost or
        // written twice.
        Assert.Equal(800, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).Distinct().Count());
    }
}

public sealed class CollectorUploaderTests
{
    /// <summary>
    /// Records the body and Authorization header of each request, then gives the answer the test
    /// supplies, which may also be an exception.
    /// </summary>
    private sealed class Handler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<string> Bodies { get; } = new();
        public List<string?> Auth { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var body = await request.Content!.ReadAsStringAsync(ct);
            // One lock covers both lists, so that entries at the same index belong to the same
            // request.
            lock (Bodies)
            {
                Bodies.Add(body);
                Auth.Add(request.Headers.Authorization?.ToString());
            }
            // Called after recording, so a request whose answer throws is still in the lists.
            return answer(request);
        }
    }

    [Fact]
    public async Task Lines_go_out_in_batches_with_the_key_as_a_bearer_token_over_https()
    {
        var h = new Handler(_ => new HttpResponseMessage(HttpStatusCode.OK));
        // At most 3 lines a batch, with 50 ms as the time setting, so 7 lines need at least three
        // requests.
        using var up = new CollectorUploader(new Uri("https://collector.example/ingest"), "k-123", 3, TimeSpan.FromMilliseconds(50), new Logger(), h);
        for (int i = 0; i < 7; i++) up.Add($"{{\"n\":{i}}}");
        await up.FlushAsync(TimeSpan.FromSeconds(10));
        var lines = h.Bodies.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // Joining the bodies in order must give the lines as they were added, none missing or
        // repeated.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"{{\"n\":{i}}}"), lines);
        Assert.All(h.Bodies, b => Assert.True(b.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 3));
        Assert.All(h.Auth, a => Assert.Equal("Bearer k-123", a));
    }

    [Fact]
    public async Task The_key_is_not_sent_over_plain_http_to_another_machine()
    {
        var h = new Handler(_ => new HttpResponseMessage(HttpStatusCode.OK));
        using var up = new CollectorUploader(new Uri("http://collector.example/ingest"), "k-123", 10, TimeSpan.FromMilliseconds(20), new Logger(), h);
        up.Add("{}");
        await up.FlushAsync(TimeSpan.FromSeconds(10));
        // One entry that is null: the batch was sent, but without an Authorization header.
        Assert.Equal([null], h.Auth);
    }

    [Fact]
    public async Task An_unreachable_collector_drops_batches_with_one_log_line()
    {
        var log = new CaptureLogSink();
        var h = new Handler(_ => throw new HttpRequestException("connection refused"));
        using var up = new CollectorUploader(new Uri("http://127.0.0.1:9/ingest"), "", 2, TimeSpan.FromMilliseconds(10), new Logger(log), h);
        for (int i = 0; i < 9; i++) up.Add("{}");
        await up.FlushAsync(TimeSpan.FromSeconds(10));
        // Nine lines at two a batch make at least five batches. The timer may send smaller ones,
        // so the count can be higher.
        Assert.True(up.BatchesDropped >= 5);
        // However many batches fail, the log gets a single line.
        Assert.Single(log.Lines, l => l.Contains("Analytics collector unreachable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_send_that_throws_something_unforeseen_drops_its_batch_and_the_loop_goes_on()
    {
        var log = new CaptureLogSink();
        int calls = 0;
        // Only the first call throws, and with a type other than HttpRequestException, so it is no
        // ordinary network failure.
        var h = new Handler(_ => Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("handler broke") : new HttpResponseMessage(HttpStatusCode.OK));
        using var up = new CollectorUploader(new Uri("http://127.0.0.1:9/ingest"), "", 1, TimeSpan.FromMilliseconds(10), new Logger(log), h);
        for (int i = 0; i < 3; i++) up.Add($"{{\"n\":{i}}}");
        await up.FlushAsync(TimeSpan.FromSeconds(10));
        // With one line a batch, three lines make three batches: the first is dropped and not sent
        // again, the other two go through.
        Assert.Equal((1, 2), (up.BatchesDropped, up.BatchesSent));
        Assert.Single(log.Lines, l => l.Contains("InvalidOperationException: handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_world_services_write_one_file_each_under_the_data_folder()
    {
        using var t = new TestWorld();
        var a = AnalyticsServices.Of(t.World);
        a.EventCount.LogEvent("flu_x");
        a.App.LogEvent("fb_x", AnalyticsParameter.Text("default", "001"));
        a.Revenue.ReportAdRevenue(new AdRevenueRecord(0.5, "USD", "banner", "Net", "unit", "unit", "pl", "BANNER", "exact"));
        a.Social.LogAppEvent("fbk_x");
        // The names are sorted by ordinal, because the order in which a directory is listed is not
        // fixed.
        Assert.Equal(["app.jsonl", "eventcount.jsonl", "revenue.jsonl", "social.jsonl"],
            Directory.EnumerateFiles(a.Folder!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.StartsWith(t.Data!.Root, a.Folder, StringComparison.Ordinal);
        // No collector address is set in this world, so no uploader exists.
        Assert.Null(a.Collector);
    }

    [Fact]
    public void Events_recorded_on_many_threads_are_all_written_by_the_worker_in_the_order_of_their_numbers()
    {
        using var t = new TestWorld();
        var a = AnalyticsServices.Of(t.World);
        // Recording on the calling thread allocates nothing once the buffers have grown to size.
        a.EventCount.LogEvent("warm", AnalyticsParameter.Text("default", "00", 5));
        a.Flush();
        // The counter covers the calling thread alone, so what the worker allocates while writing
        // does not disturb the result. No other code may come between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.EventCount.LogEvent("flu_level_1stPlay", AnalyticsParameter.Text("default", "00", 7));
        a.App.LogEvent("fb_x", AnalyticsParameter.Number("value", 0.25), AnalyticsParameter.Text("default", "0", 123));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two services record from many threads at once: even numbers go to the event count, odd
        // ones to the app. Each event carries its own number as a parameter for the check below.
        Parallel.For(0, 400, i => (i % 2 == 0 ? (AnalyticsService)a.EventCount : a.App).LogEvent("e" + i, AnalyticsParameter.Text("n", "", i)));
        Assert.True(a.Flush());

        var lines = new[] { "eventcount", "app" }
            .SelectMany(f => File.ReadAllLines(Path.Combine(a.Folder!, f + ".jsonl")).Select(l => (File: f, Doc: JsonDocument.Parse(l).RootElement)))
            .OrderBy(x => x.Doc.GetProperty("seq").GetInt64()).ToList();
        // One warm-up event, two measured ones and 400 parallel ones make 403. Both services draw
        // from one sequence, so their files together must hold 1 to 403 without a gap.
        Assert.Equal(Enumerable.Range(1, 403).Select(i => (long)i), lines.Select(x => x.Doc.GetProperty("seq").GetInt64()));
        // Text with a number joins prefix and digits: "00" and 7 give "007". Index 1 is sequence
        // number 2, the first measured event.
        Assert.Equal("007", lines[1].Doc.GetProperty("parameters").GetProperty("default").GetString());
        Assert.Equal(("0123", 0.25), (lines[2].Doc.GetProperty("parameters").GetProperty("default").GetString(), lines[2].Doc.GetProperty("parameters").GetProperty("value").GetDouble()));
        var sent = lines.Skip(3).ToList();
        Assert.Equal(400, sent.Select(x => x.Doc.GetProperty("event").GetString()).Distinct().Count());
        // The name and parameter must agree, or the data of two events recorded at the same time
        // was mixed.
        Assert.All(sent, x => Assert.Equal(x.Doc.GetProperty("event").GetString(), "e" + x.Doc.GetProperty("parameters").GetProperty("n").GetString()));
        // Each file's own lines are in the order of their numbers too.
        foreach (var f in new[] { "eventcount", "app" })
        {
            // Reads the file without sorting, unlike the merged list above, so this tests the
            // order of writing itself.
            var seqs = File.ReadAllLines(Path.Combine(a.Folder!, f + ".jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()).ToList();
            Assert.Equal(seqs.Order(), seqs);
        }
    }

    [Fact]
    public void Closing_the_world_writes_what_was_recorded_before()
    {
        string folder;
        using (var t = new TestWorld())
        {
            var a = AnalyticsServices.Of(t.World);
            for (int i = 0; i < 100; i++) a.EventCount.LogEvent("flu_x" + i);
            folder = a.Folder!;
            // There is no Flush before this, so disposing the world must itself write what is
            // still queued. It is called inside the using block, so the file is read before the
            // TestWorld is disposed.
            t.World.Dispose();
            Assert.Equal(100, File.ReadAllLines(Path.Combine(folder, "eventcount.jsonl")).Length);
        }
    }

    [Fact]
    public void Analytics_switched_off_writes_no_file_and_sends_nothing()
    {
        // A usable collector address is set as well, to show that the switch overrides it.
        using var t = new TestWorld(s =>
        {
            s.Set("analytics.enabled", "false");
            s.Set("analytics.collector.url", "http://127.0.0.1:9/collect");
        });
        var a = AnalyticsServices.Of(t.World);
        // Start and the logging calls must remain harmless when analytics is off, as callers do
        // not check first.
        a.EventCount.Start("", true, true, "verbose");
        a.EventCount.LogEvent("flu_x");
        a.App.LogEvent("fb_x");
        a.Revenue.ReportAdRevenue(new AdRevenueRecord(0.5, "USD", "banner", "Net", "unit", "unit", "pl", "BANNER", "exact"));
        a.Social.LogAppEvent("fbk_x", 1.5);
        Assert.False(a.Enabled);
        Assert.Null(a.Collector);
        Assert.Null(a.Folder);
        // Not even the empty folder may be created.
        Assert.False(Directory.Exists(Path.Combine(t.Data!.Root, "analytics")));
        Assert.Empty(Directory.EnumerateFiles(t.Data.Root, "*.jsonl", SearchOption.AllDirectories));
        Assert.Single(t.Log.Lines, l => l.StartsWith("Analytics off", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("Event-count analytics started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collector_address_that_is_not_http_is_ignored_with_a_log_line()
    {
        // The address is a well-formed absolute URI, so it is its scheme that rules it out. The
        // world still starts, just without a collector.
        using var t = new TestWorld(s => s.Set("analytics.collector.url", "file:///etc/passwd"));
        Assert.Null(AnalyticsServices.Of(t.World).Collector);
        Assert.True(t.Log.Contains("Analytics collector address ignored"));
    }
}
