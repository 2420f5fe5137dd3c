/*
 * Sends real HTTP requests through a World to a listener on loopback and checks what each request
 * reports when it ends. The constructor starts the listener and leaves Serve answering in the
 * background; Dispose closes the listener, which also ends that loop. Each test builds its own
 * world and HeadlessHost, starts a request and steps frames through StepUntilReal until the result
 * has arrived.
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
        // Serve reads _listener at once, so it can only start after the assignment above. Its task
        // is discarded, and the constructor returns at the first await.
        _ = Serve();
    }

    /// <summary>A listener on a free loopback port; another process may take a probed port first, so a few are tried.</summary>
    private static (HttpListener, string) StartOnFreePort()
    {
        // The loop needs no condition: failures 1 to 9 are caught and retried on a new port, while
        // the tenth passes the filter and reaches the test.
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
        // Port 0 makes the system pick a free port. It must be released again before the
        // HttpListener can take it.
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
            // Closing the listener makes the pending wait throw, so these exceptions are the
            // normal end of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            ctx.Response.StatusCode = path is "/list.json" or "/agent" ? 200 : 404;
            // A request without a user agent gives null here, which concatenates to a bare
            // "agent:".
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

    public void Dispose() => _listener.Close();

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
        // The assignment to done runs only once the routine resumes after its yield, so it proves
        // that the request woke the routine.
        IEnumerator<object?> Fetch()
        {
            var req = world.Http.Get(_base + path);
            req.Completed += _ => completedCalls++;
            yield return req;
            done = req;
        }
        owner.StartRoutine(Fetch());
        // Waits for both signals, so the order in which the routine and the Completed handler run
        // does not matter.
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

    [Theory]
    [InlineData("http://127.0.0.1:1/never")]
    [InlineData("file:///etc/passwd")]
    public void Unreachable_or_non_web_addresses_are_network_errors(string url)
    {
        // Shorter than the 10 seconds StepUntilReal allows, so a hanging connection ends as a
        // request error and not as a failed wait.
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
        // The limit is wall-clock time. The condition is checked after each step, and the short
        // sleep gives the background request time to progress.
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
