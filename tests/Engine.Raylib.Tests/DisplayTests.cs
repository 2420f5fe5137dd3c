using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Displays that refuse, reset or come and go: a clear error or a window, never a native crash.</summary>
public sealed class DisplayTests : IDisposable
{
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
    private readonly string? _xauthority = Environment.GetEnvironmentVariable("XAUTHORITY");
    private readonly DataFolder _data = DataFolder.CreateTemporary("window-display");

    public DisplayTests() => NativeEnvironment.Set("WAYLAND_DISPLAY", null);

    public void Dispose()
    {
        NativeEnvironment.Set("DISPLAY", _display);
        NativeEnvironment.Set("WAYLAND_DISPLAY", _wayland);
        NativeEnvironment.Set("XAUTHORITY", _xauthority);
        Directory.Delete(_data.Root, recursive: true);
    }

    private World NewWorld() => new(new WorldOptions { Log = new Logger(new CaptureLogSink()), DataFolder = _data });

    [Fact]
    public async Task A_display_that_hangs_up_is_a_clear_error()
    {
        // A "server" on loopback that closes every connection at once, as a refusing X server does.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var hangUp = Task.Run(async () =>
        {
            try
            {
                while (true) (await listener.AcceptSocketAsync(stop.Token)).Dispose();
            }
            catch (OperationCanceledException)
            {
            }
        });
        NativeEnvironment.Set("DISPLAY", $"127.0.0.1:{port - 6000}");
        using var world = NewWorld();
        var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(world, "refused"));
        Assert.Contains("cannot be opened", e.Message, StringComparison.Ordinal);
        await stop.CancelAsync();
        await hangUp;
    }

    [Fact]
    public void Windows_open_one_after_another_on_a_server_that_resets_between_clients()
    {
        // An X server resets when its last client leaves and drops a client that arrives meanwhile
        // (reading its cookie file again makes the reset long enough to hit). The virtual display of
        // the test run does not reset, so this starts one that does, guarded by a cookie as xvfb-run's is.
        using var server = OwnXServer.Start(_data.PathFor("Xauthority"));
        NativeEnvironment.Set("DISPLAY", server.Display);
        NativeEnvironment.Set("XAUTHORITY", server.AuthorityFile);
        // Worlds made first, so each window opens the moment the one before has closed.
        var worlds = Enumerable.Range(0, 10).Select(_ => NewWorld()).ToList();
        try
        {
            foreach (var world in worlds)
            {
                using var host = new WindowHost(world, new WindowHostOptions { Title = "again", RememberSize = false, VSync = false, Audio = false });
                host.Run(1);
                Assert.Equal((540, 960), (world.Screen.Width, world.Screen.Height));
            }
        }
        finally
        {
            foreach (var world in worlds) world.Dispose();
        }
    }

    /// <summary>An Xvfb of our own on a display number it picks itself, with a cookie; stopped by its id.</summary>
    private sealed class OwnXServer : IDisposable
    {
        private readonly Process _process;

        private OwnXServer(Process process, string display, string authority)
        {
            _process = process;
            Display = display;
            AuthorityFile = authority;
        }

        public string Display { get; }
        public string AuthorityFile { get; }

        public static OwnXServer Start(string authority)
        {
            WriteCookie(authority);
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-auth", authority, "-screen", "0", "640x1024x24" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // -displayfd writes the display number once the server accepts connections.
            var number = p.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            return new OwnXServer(p, $":{number.Trim()}", authority);
        }

        /// <summary>One MIT-MAGIC-COOKIE-1 entry for any address and display (family "wild", no number).</summary>
        private static void WriteCookie(string path)
        {
            using var w = new BinaryWriter(File.Create(path));
            void Field(ReadOnlySpan<byte> bytes)
            {
                w.Write((byte)(bytes.Length >> 8));
                w.Write((byte)bytes.Length);
                w.Write(bytes);
            }
            w.Write((byte)0xFF);
            w.Write((byte)0xFF);
            Field([]);
            Field([]);
            Field("MIT-MAGIC-COOKIE-1"u8);
            Field(Guid.NewGuid().ToByteArray());
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
