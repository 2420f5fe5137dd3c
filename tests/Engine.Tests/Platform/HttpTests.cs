/*
 * Runs the world's HTTP client against a small server inside the test process. The constructor
 * starts a listener on a loopback port and leaves Serve answering in the background until Dispose
 * closes it. Each test starts requests through world.Http, then steps a headless host with
 * StepUntilReal until they are done, and only then reads their results. The cases cover size
 * limits, downloads to a file, timeouts, broken handlers, status codes and the user agent.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Platform;

public sealed class HttpTests : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _base;

    public HttpTests()
    {
        (_listener, _base) = StartOnFreePort();
        // Not awaited: the loop must run beside the tests, and it ends when the listener is
        // closed.
        _ = Serve();
    }

    /// <summary>A listener on a free loopback port; another process may take a probed port first, so a few are tried.</summary>
    private static (HttpListener, string) StartOnFreePort()
    {
        // The loop has no end condition of its own. The filter on the catch lets the tenth failure
        // through to the caller, so a machine with no usable port fails the test instead of
        // looping on.
        for (int attempt = 1; ; attempt++)
        {
            var listener = new HttpListener();
            var address = $"http://127.0.0.1:{FreePort()}/";
            listener.Prefixes.Add(address);
            try
            {
                listener.Start();
                return (listener, address);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again before the HttpListener
        // takes it, which is the gap the retries above cover.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is the normal way out of
            // this loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            if (path.StartsWith("/sized/", StringComparison.Ordinal) || path == "/trickle")
            {
                // Not awaited, so a slow body such as the trickle doesn't hold up the requests
                // that come after it.
                _ = Stream(ctx, path);
                continue;
            }
            // Unknown paths get a 404 that still has a body, "nope", so a test can check that the
            // text of a failed answer is kept.
            ctx.Response.StatusCode = path is "/list.json" or "/agent" ? 200 : 404;
            var answer = path switch
            {
                "/list.json" => "{\"apps\":[]}",
                "/agent" => "agent:" + ctx.Request.UserAgent,
                _ => "nope",
            };
            var body = System.Text.Encoding.UTF8.GetBytes(answer);
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// "/sized/N" and "/sized/N/chunked": N bytes of 'x', with their length declared or sent in
    /// chunks of unknown total; "/trickle": one byte every 50 ms for a minute.
    /// </summary>
    private static async Task Stream(HttpListenerContext ctx, string path)
    {
        // A client that refuses a body or times out hangs up in the middle of it, and the next
        // write then throws. That is expected here, and nobody awaits this task, so those
        // exceptions end the stream quietly.
        try
        {
            ctx.Response.StatusCode = 200;
            if (path == "/trickle")
            {
                ctx.Response.SendChunked = true;
                for (int i = 0; i < 1200; i++)
                {
                    await ctx.Response.OutputStream.WriteAsync("x"u8.ToArray());
                    // Without the flush the bytes could gather in a buffer and the client would
                    // not see a steady trickle.
                    await ctx.Response.OutputStream.FlushAsync();
                    await Task.Delay(50);
                }
            }
            else
            {
                // "/sized/5000/chunked" splits into "sized", "5000" and "chunked"; a third part,
                // whatever its text, leaves the length undeclared.
                var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
                int n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts.Length > 2) ctx.Response.SendChunked = true;
                else ctx.Response.ContentLength64 = n;
                // Sent in pieces of at most 1000 bytes: 4096 goes out as four full pieces and one
                // of 96. For zero bytes the piece is empty and the loop below doesn't run.
                var piece = new byte[Math.Min(n, 1000)];
                Array.Fill(piece, (byte)'x');
                for (int sent = 0; sent < n; sent += piece.Length)
                    await ctx.Response.OutputStream.WriteAsync(piece.AsMemory(0, Math.Min(piece.Length, n - sent)));
            }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    public void Dispose() => _listener.Close();

    /// <summary>
    /// An empty error stands for success. A declared length lets the message name the real size,
    /// while a chunked body is only known to be too large once it passes the limit. Exactly 4096
    /// bytes under a limit of 4096 is still accepted.
    /// </summary>
    [Theory]
    [InlineData("sized/5000", 4096, "the answer is 5000 bytes (4.9 KB), more than the limit of 4096 bytes (4 KB)")]
    [InlineData("sized/5000/chunked", 4096, "the answer is larger than the limit of 4096 bytes (4 KB)")]
    [InlineData("sized/4096/chunked", 4096, "")]
    public void A_body_past_its_limit_is_refused_whether_or_not_its_length_is_declared(string path, long limit, string error)
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var req = world.Http.Get(_base + path, limit);
        Assert.True(StepUntilReal(host, () => req.IsDone));
        Assert.Equal((error.Length > 0, error.Length == 0, error), (req.IsTooLarge, req.Succeeded, req.Error));
        // A refused answer hands over no partial bytes; the accepted case is exactly as long as
        // its limit.
        Assert.Equal(error.Length > 0 ? 0 : limit, req.Bytes.Length);
    }

    [Fact]
    public void A_download_streams_to_its_file_and_leaves_no_file_when_refused()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var dir = Directory.CreateTempSubdirectory("http-download-").FullName;
        try
        {
            // One body is exactly at the limit and the next is one byte past it, both chunked, so
            // the client has to count bytes as they arrive.
            var good = world.Http.Download(_base + "sized/300000/chunked", Path.Combine(dir, "good"), 300_000);
            var big = world.Http.Download(_base + "sized/300001/chunked", Path.Combine(dir, "big"), 300_000);
            var missing = world.Http.Download(_base + "missing.json", Path.Combine(dir, "missing"), 300_000);
            Assert.True(StepUntilReal(host, () => good.IsDone && big.IsDone && missing.IsDone));
            Assert.True(good.Succeeded);
            // A download's content is in the file only: Length reports it, and Bytes stays empty.
            Assert.Equal((300_000L, 300_000L, 0), (new FileInfo(good.FilePath!).Length, good.Length, good.Bytes.Length));
            Assert.True(big.IsTooLarge);
            Assert.True(missing.IsHttpError);
            // Neither the oversized body nor the 404's "nope" may leave a file behind, not even a
            // partial one.
            Assert.Equal(["good"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Throws straight from the call instead of returning a failed task, with an exception type
    /// that is not one of the usual network failures.
    /// </summary>
    private sealed class BrokenHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            throw new InvalidOperationException("the handler's state is broken");
    }

    [Fact]
    public void A_request_that_fails_in_a_way_nobody_foresaw_completes_as_a_network_error_with_one_line()
    {
        var sink = new CaptureLogSink();
        using var world = new World(new WorldOptions { Log = new Logger(sink), HttpHandler = new BrokenHandler() });
        var host = new HeadlessHost(world);
        var first = world.Http.Get(_base + "list.json");
        var second = world.Http.Download(_base + "list.json", Path.Combine(Path.GetTempPath(), $"http-broken-{Guid.NewGuid():N}"), 1000);
        Assert.True(StepUntilReal(host, () => first.IsDone && second.IsDone));
        Assert.Equal((true, true), (first.IsNetworkError, second.IsNetworkError));
        // One line for each of the two requests; a download is logged as a GET too.
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("InvalidOperationException in HTTP GET", StringComparison.Ordinal)));
        Assert.False(File.Exists(second.FilePath));
    }

    /// <summary>
    /// A byte arrives about every 50 ms, so a limit on silence alone would not fire. The one-second
    /// timeout has to cover reading the body as well as waiting for the headers.
    /// </summary>
    [Fact]
    public void A_server_that_trickles_bytes_is_cut_off_by_the_limit_on_the_whole_request()
    {
        using var world = new World(new WorldOptions { HttpTimeout = TimeSpan.FromSeconds(1) });
        var host = new HeadlessHost(world);
        var req = world.Http.Get(_base + "trickle");
        Assert.True(StepUntilReal(host, () => req.IsDone));
        Assert.True(req.IsNetworkError);
        Assert.Equal("timed out after 1 s", req.Error);
    }

    [Theory]
    [InlineData("list.json", false, false, "{\"apps\":[]}")]
    [InlineData("missing.json", false, true, "nope")]
    public void Requests_report_their_outcome_to_a_waiting_routine(string path, bool networkError, bool httpError, string text)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var owner = world.CreateObject("o").AddComponent<NullComponent>();
        HttpRequest? done = null;
        int completedCalls = 0;
        // Yielding the request suspends the routine until the request is finished, so done is set
        // only after that.
        IEnumerator<object?> Fetch()
        {
            var req = world.Http.Get(_base + path);
            req.Completed += _ => completedCalls++;
            yield return req;
            done = req;
        }
        owner.StartRoutine(Fetch());
        // Waits for both ways of reporting, the resumed routine and the Completed event, as they
        // need not come in the same frame.
        Assert.True(StepUntilReal(host, () => done != null && completedCalls == 1));
        Assert.Equal(networkError, done!.IsNetworkError);
        Assert.Equal(httpError, done.IsHttpError);
        Assert.Equal(text, done.Text);
    }

    [Theory]
    [InlineData(null, "agent:")]
    [InlineData("Probe/2.0", "agent:Probe/2.0")]
    public void Requests_carry_the_user_agent_the_world_was_made_with(string? userAgent, string seen)
    {
        using var world = new World(new WorldOptions { UserAgent = userAgent });
        var host = new HeadlessHost(world);
        var req = world.Http.Get(_base + "agent");
        Assert.True(StepUntilReal(host, () => req.IsDone));
        Assert.Equal(seen, req.Text);
    }

    /// <summary>
    /// The five-second timeout is shorter than the ten seconds StepUntilReal allows, so even a
    /// connection that hangs instead of being refused ends in time.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/never")]
    [InlineData("file:///etc/passwd")]
    public void Unreachable_or_non_web_addresses_are_network_errors(string url)
    {
        var world = new World(new WorldOptions { HttpTimeout = TimeSpan.FromSeconds(5) });
        var host = new HeadlessHost(world);
        var req = world.Http.Get(url);
        Assert.True(StepUntilReal(host, () => req.IsDone));
        Assert.True(req.IsNetworkError);
        Assert.False(req.Succeeded);
    }

    private sealed class NullComponent : Component;

    // The request runs on real time in the background; frames on the manual clock must wait for it.
    private static bool StepUntilReal(HeadlessHost host, Func<bool> condition)
    {
        // Gives up after ten seconds and returns false, so a request that never finishes fails the
        // caller's assertion instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
