/*
 * Takes the configuration service through the order it needs: register defaults, fetch, then
 * activate. Reads throw before the first step, and fetched values stay hidden until the last. Each
 * test builds its own world and leaves remoteConfig.url unset or points it at a file in the data
 * folder or a one-request server on the loopback address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Services.RemoteConfig;

namespace Services.Tests;

public sealed class RemoteConfigServiceTests
{
    [Theory]
    [InlineData(null, null, true, DependencyStatus.Available)]
    [InlineData("false", null, true, DependencyStatus.UnavailableDisabled)]
    [InlineData(null, "ftp://config.example/x.json", true, DependencyStatus.UnavailableInvalid)]
    [InlineData(null, "https://config.example/x.json", true, DependencyStatus.Available)]
    [InlineData(null, "config/remote.json", true, DependencyStatus.Available)]
    [InlineData(null, null, false, DependencyStatus.UnavailableMissing)]
    public async Task Dependency_check(string? enabled, string? url, bool dataFolder, DependencyStatus expected)
    {
        using var t = new TestWorld(s =>
        {
            // Null leaves the setting untouched, so those rows test the value a new world starts
            // with.
            if (enabled != null) s.Set("analytics.enabled", enabled);
            if (url != null) s.Set("remoteConfig.url", url);
        }, dataFolder);
        // The check judges the form of the address and not whether it can be reached:
        // config/remote.json is never created here and still counts as available.
        Assert.Equal(expected, await RemoteConfigService.Of(t.World).CheckAndFixDependenciesAsync());
    }

    [Fact]
    public async Task Reads_fail_until_defaults_are_registered_and_fetched_values_wait_for_activation()
    {
        using var t = new TestWorld();
        File.WriteAllText(Path.Combine(t.Data!.Root, "remote.json"), """{"cfg_a": 7, "cfg_s": "text", "cfg_b": true, "not_cfg": 1}""");
        // A bare file name is looked up in the data folder, where the file was just written.
        t.Settings.Set("remoteConfig.url", "remote.json");
        var s = RemoteConfigService.Of(t.World);
        Assert.Throws<InvalidOperationException>(() => s.GetValue("cfg_a"));

        await s.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_a"] = 1, ["cfg_f"] = 0.05f });
        Assert.Equal((1L, ValueSource.DefaultValue), (s.GetValue("cfg_a").LongValue, s.GetValue("cfg_a").Source));
        // 0.05f widened to double is not exactly 0.05, so the value is narrowed back to float
        // before comparing.
        Assert.Equal(0.05f, (float)s.GetValue("cfg_f").DoubleValue);

        await s.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, s.LastFetchStatus);
        // The file already says 7, but until ActivateAsync runs the default of 1 is still served.
        Assert.Equal(1L, s.GetValue("cfg_a").LongValue);
        Assert.True(await s.ActivateAsync());
        Assert.Equal((7L, ValueSource.RemoteValue), (s.GetValue("cfg_a").LongValue, s.GetValue("cfg_a").Source));
        Assert.Equal("text", s.GetValue("cfg_s").Text);
        // Values convert when read, so a text value passes fetch and activation and fails only
        // when asked for as a number.
        Assert.Throws<FormatException>(() => s.GetValue("cfg_s").LongValue);
        // "cfg_s" had no default and was still taken from the file, while "not_cfg" was not;
        // reading it gives empty text instead of throwing.
        Assert.Equal(("", ValueSource.StaticValue), (s.GetValue("not_cfg").Text, s.GetValue("not_cfg").Source));
    }

    [Fact]
    public async Task Without_an_address_the_fetch_fails_and_defaults_stay()
    {
        using var t = new TestWorld();
        var s = RemoteConfigService.Of(t.World);
        await s.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_a"] = 1 });
        await Assert.ThrowsAsync<InvalidOperationException>(() => s.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, s.LastFetchStatus);
        // Nothing was fetched, so there is nothing to activate and the result is false.
        Assert.False(await s.ActivateAsync());
        Assert.Equal(1L, s.GetValue("cfg_a").LongValue);
    }

    [Fact]
    public async Task Fetches_from_an_http_address()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Answers a single connection, so a second request from the service would get no reply.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            _ = await stream.ReadAsync(buf);
            var body = """{"cfg_runSpeed_mps": 25}""";
            // Content-Length is in bytes; body.Length counts characters, which matches only while
            // the body is plain ASCII.
            var reply = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        });
        try
        {
            using var t = new TestWorld(s => s.Set("remoteConfig.url", $"http://127.0.0.1:{port}/config.json"));
            var s = RemoteConfigService.Of(t.World);
            await s.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_runSpeed_mps"] = 20f });
            Assert.True(await s.FetchAndActivateAsync());
            Assert.Equal(25.0, s.GetValue("cfg_runSpeed_mps").DoubleValue);
            // Awaiting the server task brings out any exception thrown inside it.
            await serve;
        }
        finally
        {
            // Also ends a pending accept if the service never connected.
            listener.Stop();
        }
    }
}
