using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// The sound library's own messages: when the sound device opens, ALSA prints a few dozen lines
/// about every device it probes ("cannot find card '0'" on a machine without one) straight to
/// standard error. Its documented error handler (<c>snd_lib_error_set_handler</c>) sends them to the
/// log instead, as <see cref="LogLevel.Debug"/> lines: in the file, not on the terminal. Raylib's
/// sound layer opens the same shared library by name later, so setting the handler here reaches it.
/// Process-wide, like the library's handler; nothing happens where the library is not installed.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static volatile Logger? _log;
    private static int _installed;

    /// <summary>ALSA's lines go to <paramref name="log"/> from now on.</summary>
    public static void Route(Logger log)
    {
        _log = log;
        if (Interlocked.Exchange(ref _installed, 1) == 1 || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, nint, nint, void>)&OnError);
    }

    /// <summary>The handler stays (the library keeps no other); its lines are dropped until the next <see cref="Route"/>.</summary>
    public static void Release() => _log = null;

    /// <summary>
    /// The handler: <c>(file, line, function, err, fmt, ...)</c>. The arguments after the format are
    /// variadic; on the 64-bit Linux calling conventions whole numbers and pointers among them arrive
    /// where the same number of fixed arguments would, so the first six are read as such (ALSA's
    /// messages use %s, %d, %i, %u, %x and %c). A format asking for more, or for a floating point value,
    /// is logged with those places left as written.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format, nint a0, nint a1, nint a2, nint a3, nint a4, nint a5)
    {
        var log = _log;
        if (log == null) return;
        try
        {
            Span<nint> args = [a0, a1, a2, a3, a4, a5];
            var text = Format(Marshal.PtrToStringUTF8((nint)format) ?? "", args);
            if (err != 0) text += ": " + StrError(err);
            log.Debug($"ALSA: {Marshal.PtrToStringUTF8((nint)file)}:{line}:({Marshal.PtrToStringUTF8((nint)function)}) {text}");
        }
        catch (Exception)
        {
            // Nothing may leave a callback into native code.
        }
    }

    /// <summary>A printf format filled from whole-number and pointer arguments.</summary>
    internal static string Format(string format, ReadOnlySpan<nint> args)
    {
        var sb = new StringBuilder(format.Length + 32);
        int next = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%' || i + 1 >= format.Length)
            {
                sb.Append(c);
                continue;
            }
            int start = i++;
            while (i < format.Length && "-+ #0123456789.".Contains(format[i], StringComparison.Ordinal)) i++;
            bool isLong = false;
            while (i < format.Length && "hlzjt".Contains(format[i], StringComparison.Ordinal))
            {
                isLong |= format[i] != 'h';
                i++;
            }
            if (i >= format.Length) break;
            char conv = format[i];
            if (conv == '%')
            {
                sb.Append('%');
                continue;
            }
            if (next >= args.Length || !"sdiuxXcp".Contains(conv, StringComparison.Ordinal))
            {
                sb.Append(format, start, i - start + 1);
                continue;
            }
            nint a = args[next++];
            sb.Append(conv switch
            {
                's' => a == 0 ? "(null)" : Marshal.PtrToStringUTF8(a),
                'd' or 'i' => isLong ? ((long)a).ToString(System.Globalization.CultureInfo.InvariantCulture) : ((int)a).ToString(System.Globalization.CultureInfo.InvariantCulture),
                'u' => isLong ? ((ulong)a).ToString(System.Globalization.CultureInfo.InvariantCulture) : ((uint)a).ToString(System.Globalization.CultureInfo.InvariantCulture),
                'x' => isLong ? ((ulong)a).ToString("x", System.Globalization.CultureInfo.InvariantCulture) : ((uint)a).ToString("x", System.Globalization.CultureInfo.InvariantCulture),
                'X' => isLong ? ((ulong)a).ToString("X", System.Globalization.CultureInfo.InvariantCulture) : ((uint)a).ToString("X", System.Globalization.CultureInfo.InvariantCulture),
                'c' => ((char)(byte)a).ToString(),
                _ => "0x" + ((ulong)a).ToString("x", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static string StrError(int err)
    {
        try
        {
            return Marshal.PtrToStringUTF8(snd_strerror(err)) ?? err.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return err.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [DllImport("libasound.so.2")]
    private static extern nint snd_strerror(int errnum);
}
