/*
 * Checks that DesktopDevice survives a failing look at the network interfaces. The first read of
 * Reachability gets its answer from a working InterfacesUp, which is then swapped for one that
 * throws; repeated reads must go on giving the first answer.
 */
using System.Net.NetworkInformation;
using Engine;

namespace Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    [Fact]
    public void A_look_at_the_interfaces_that_throws_on_the_thread_pool_keeps_the_last_answer_with_one_line()
    {
        var sink = new CaptureLogSink();
        var device = new DesktopDevice(new Settings(), new Logger(sink), "com.example.app") { InterfacesUp = () => true };
        Assert.Equal(NetworkReachability.ViaLocalArea, device.Reachability); // the first look, on this thread
        int looks = 0;
        device.InterfacesUp = () =>
        {
            // Counted before the throw, from another thread, hence the interlocked and volatile
            // access.
            Interlocked.Increment(ref looks);
            throw new NetworkInformationException(13);
        };
        // Each stale answer starts one look on the thread pool; two of them fail there.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref looks) < 2 && DateTime.UtcNow < until)
        {
            Assert.Equal(NetworkReachability.ViaLocalArea, device.Reachability);
            Thread.Sleep(50);
        }
        Assert.True(Volatile.Read(ref looks) >= 2, "the looks on the thread pool did not run");
        // At least two looks failed, yet only one line is logged.
        Assert.Single(sink.Lines, l => l.Contains("network reachability look", StringComparison.Ordinal));
    }
}
