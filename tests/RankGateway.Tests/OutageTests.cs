/*
 * Starts a second gateway process whose database port is that of a DatabaseLink, then breaks the
 * link and checks the answers and the stored rows. xUnit makes a new instance for each test, so
 * every test has its own link, with Cuts at 0, and its own gateway. Start has to run before any
 * request, and Dispose ends the process before the link. The checks through server.Stored connect
 * to the database directly, so they work while the link is down.
 */
using System.Diagnostics;
using System.Net;

namespace RankGateway.Tests;

/// <summary>
/// The database out of reach: a gateway of its own (same config, its database link through a
/// <see cref="DatabaseLink"/>) answers 503 with Retry-After, keeps nothing of a write cut halfway,
/// and serves again once the database is back.
/// </summary>
[Collection(GatewayCollection.Name)]
public sealed class OutageTests(GatewayServer server) : IDisposable
{
    private readonly DatabaseLink _link = new(server.DatabasePort);
    private Process? _gateway;

    /// <summary>
    /// Starts the gateway, waits until it has written its address to a file, and returns a client
    /// for it. The settings given here are applied last, so they win over TestSettings and the
    /// values set below.
    /// </summary>
    private GatewayClient Start(params (string Key, string Value)[] settings)
    {
        var urlFile = Path.Combine(Path.GetTempPath(), "gateway-url-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(GatewayServer.RepoRoot(), "rank-server", "gateway", "bin", "Release", "net10.0", "RankGateway.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--config", server.ConfigFile }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in GatewayServer.TestSettings) psi.Environment[k] = v;
        psi.Environment["GATEWAY_UrlFile"] = urlFile;
        psi.Environment["GATEWAY_Database__Port"] = _link.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Short database timeouts let an outage show as an answer well within the 30 s that
        // GatewayClient waits.
        psi.Environment["GATEWAY_Database__ConnectTimeoutSeconds"] = "1";
        psi.Environment["GATEWAY_Database__CommandTimeoutSeconds"] = "2";
        foreach (var (k, v) in settings) psi.Environment[k] = v;
        _gateway = Process.Start(psi)!;
        // The output is read and dropped; left unread, a full pipe would block the gateway.
        _gateway.OutputDataReceived += (_, _) => { };
        _gateway.ErrorDataReceived += (_, _) => { };
        _gateway.BeginOutputReadLine();
        _gateway.BeginErrorReadLine();
        // Waits up to 400 * 50 ms, about 20 s. The exit check reports a failed start at once
        // instead of after the whole wait.
        for (int i = 0; i < 400 && !File.Exists(urlFile); i++)
        {
            Assert.False(_gateway.HasExited, "the gateway stopped at start");
            Thread.Sleep(50);
        }
        var url = new Uri(File.ReadAllText(urlFile).Trim());
        File.Delete(urlFile);
        return new GatewayClient(url, "127.0.9." + Random.Shared.Next(1, 250));
    }

    [Fact]
    public async Task With_the_database_down_every_route_answers_503_with_retry_after_and_serves_again_once_it_is_back()
    {
        using var c = Start();
        var (id, secret) = await c.RegisterAsync();

        _link.Down();
        // The three calls are awaited one after another while the array is built, so all of them
        // are done before the first check.
        foreach (var a in new[]
                 {
                     await c.BoardAsync("week=1&sort=Level"),
                     await c.SendAsync(HttpMethod.Post, "/v1/players", "{}"),
                     await c.RenameAsync(id, secret, "While down"),
                 })
        {
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "the leaderboard is not reachable now"), (a.Status, a.Error));
            Assert.Equal(TimeSpan.FromSeconds(5), a.Headers.RetryAfter!.Delta);
        }

        _link.Up();
        // Polls a read for about 20 s or more, so the rename below is tried only once the gateway
        // has reached the database again.
        Assert.True(await GatewayServer.EventuallyAsync(async () => (await c.BoardAsync("week=1&sort=Level")).Status == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Back")).Status);
        Assert.Equal("Back|0|0|0", server.Stored(id));
    }

    [Fact]
    public async Task A_gateway_whose_database_server_goes_opens_the_next_of_its_list()
    {
        // The link is the first server, the database itself the second (a Galera node each, in a cluster).
        using var c = Start(("GATEWAY_Database__Hosts", "127.0.0.1:" + server.DatabasePort));
        var (id, secret) = await c.RegisterAsync();
        _link.Down();
        // A call on a pooled connection the server took with it is lost (503, nothing kept); the next opens the other server.
        var first = await c.RenameAsync(id, secret, "Elsewhere");
        if (first.Status != HttpStatusCode.NoContent)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, first.Status);
            Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Elsewhere")).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await c.BoardAsync("week=1&sort=Level")).Status);
        Assert.Equal("Elsewhere|0|0|0", server.Stored(id));
    }

    [Fact]
    public async Task A_nickname_change_cut_off_between_its_two_statements_leaves_neither()
    {
        using var c = Start();
        var (id, secret) = await c.RegisterAsync();
        // With a rank row present, the snapshot covers both tables, and a change left in either
        // one would show.
        server.Row(id, 6, GatewayServer.Country(), "null", 1, 1);
        var before = server.Stored(id);

        // Set only after registration and the snapshot, so that the rename is the call that meets
        // the cut.
        _link.CutAt("CALL UpdateNickname");
        var a = await c.RenameAsync(id, secret, "Half");
        // Shows that the failure came at the second statement; without it, a 503 from any earlier
        // point would pass too.
        Assert.Equal(1, _link.Cuts);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status);
        Assert.NotNull(a.Headers.RetryAfter);
        // The players row was changed first in the same transaction: the server rolled it back with the lost connection.
        Assert.True(await GatewayServer.EventuallyAsync(() => Task.FromResult(server.Stored(id) == before)), server.Stored(id));

        _link.CutAt(null);
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Whole")).Status);
        Assert.Contains("Whole", server.Stored(id), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_record_past_the_verification_limit_is_answered_503_without_waiting_for_a_slot()
    {
        // One slot and no queue time: a record that arrives while another is being verified is
        // refused at once.
        using var c = Start(("GATEWAY_Records__MaxConcurrentVerifications", "1"), ("GATEWAY_Records__QueueSeconds", "0"));
        var (id, secret) = await c.RegisterAsync();
        var hanging = new ReplayFile { Fingerprint = StandInBuild.Make(server.BuildsFolder), Seed = 9, Remote = server.AllowedRemote };
        // The 300 ms head start lets the first record take the slot, which it holds until the 3 s
        // limit of TestSettings. Unwrap makes WhenAll wait for the second answer itself, not just
        // for the request to be started.
        var answers = await Task.WhenAll(
            c.SendAsync(HttpMethod.Post, "/v1/records", hanging.Body(id), secret),
            Task.Delay(300).ContinueWith(_ => c.SendAsync(HttpMethod.Post, "/v1/records", (hanging with { Taps = [1, 2] }).Body(id), secret)).Unwrap());
        // Sorted, so it does not matter which record got the slot: the texts first differ at
        // "every" and "verification", and e comes before v.
        Assert.Equal(
            ["the record cannot be verified now: every verification slot is taken", "the record cannot be verified now: verification took longer than 3 s"],
            answers.Select(a => a.Error).Order(StringComparer.Ordinal));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status));
        Assert.Equal("NULL|0|0|0", server.Stored(id));
    }

    public void Dispose()
    {
        // The process is null if a test failed before starting it, and may already have exited.
        // Waiting after Kill makes sure it is gone before its link closes.
        if (_gateway is { HasExited: false }) _gateway.Kill();
        _gateway?.WaitForExit();
        _gateway?.Dispose();
        _link.Dispose();
    }
}
