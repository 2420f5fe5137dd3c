/*
 * Checks how `AlsaMessages` turns the sound library's printf-style messages into text, first alone
 * and then through the real library. The theory passes `Format` hand-made native arguments; the
 * fact routes the library's errors to a capturing logger, provokes one and reads the line back.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

public sealed partial class AlsaMessagesTests
{
    /// <summary>
    /// Signed and unsigned places read the same bits differently: -1 under `%lu` gives
    /// 18446744073709551615. The `%5.2f` row shows that a floating point place uses up no argument,
    /// since the `%s` after it still receives the second one.
    /// </summary>
    [Theory]
    [InlineData("Unknown PCM %s", "Unknown PCM dmix:0,0", "dmix:0,0")]
    [InlineData("cannot find card '%d' (%u of %x)", "cannot find card '-1' (7 of ff)", -1, 7, 255)]
    [InlineData("100%% %c", "100% Z", 'Z')]
    [InlineData("%ld/%lu", "-5/18446744073709551615", -5L, -1L)]
    [InlineData("%-8s|%5.2f|%s", "dmix:0,0|%5.2f|-1", "dmix:0,0", "-1")] // a floating point place is left as written
    [InlineData("%s %s %s %s %s %s %s", "a b c d e f %s", "a", "b", "c", "d", "e", "f")] // past the six read arguments
    [InlineData("%s", "(null)", 0)]
    public void A_format_is_filled_from_whole_number_and_pointer_arguments(string format, string expected, params object?[] values)
    {
        var strings = new List<nint>();
        try
        {
            // Strings become pointers to unmanaged UTF-8 copies and numbers are widened to pointer
            // size, so each value fills one slot, as `Format` expects.
            var args = values.Select(v => v switch
            {
                string text => Track(Marshal.StringToCoTaskMemUTF8(text)),
                char c => (nint)c,
                long l => (nint)l,
                int i => (nint)i,
                _ => 0,
            }).ToArray();
            Assert.Equal(expected, AlsaMessages.Format(format, args));
        }
        finally
        {
            // Frees the copies only after `Format` has read them, and also when the assertion
            // fails.
            strings.ForEach(Marshal.FreeCoTaskMem);
        }

        nint Track(nint p)
        {
            strings.Add(p);
            return p;
        }
    }

    [Fact]
    public void The_sound_librarys_own_errors_reach_the_log_as_debug_lines_through_its_handler()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Assert.Fail("libasound2 is installed with the game's packages (scripts/setup.sh)");
        var capture = new CaptureLogSink();
        AlsaMessages.Route(new Logger(capture));
        try
        {
            // The library reports an unknown device through its error handler, with the name as a variadic argument.
            Assert.NotEqual(0, snd_pcm_open(out var handle, "no_such_device_for_the_test", 0, 0));
            Assert.Equal(0, handle);
        }
        finally
        {
            // Runs even if an assertion throws, so the routing does not outlast this test.
            AlsaMessages.Release();
        }
        // Exactly one captured line may name the device; other lines are ignored.
        var line = Assert.Single(capture.Entries, e => e.Line.Contains("no_such_device_for_the_test", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.StartsWith("ALSA: ", line.Line, StringComparison.Ordinal);
        Assert.Contains("Unknown PCM no_such_device_for_the_test", line.Line, StringComparison.Ordinal);
    }

    [LibraryImport("libasound.so.2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);
}
