using System.Globalization;

namespace Engine;

public enum LogLevel
{
    /// <summary>Chatter of a library (the sound system's probing): kept in the log file, not shown on the terminal.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go. Implementations must accept calls from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// Single-line log through one replaceable sink. Line breaks inside a message are folded so every
/// entry stays one line. Safe from any thread.
/// </summary>
public sealed class Logger
{
    private volatile ILogSink _sink;

    public Logger(ILogSink? sink = null) => _sink = sink ?? NullLogSink.Instance;

    public ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? NullLogSink.Instance;
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{e.GetType().Name} in {context}: {e.Message} @ {FirstFrame(e)}");

    public void Write(LogLevel level, string message) => _sink.Write(level, OneLine(message));

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "?";
        int nl = trace.IndexOf('\n', StringComparison.Ordinal);
        return (nl < 0 ? trace : trace[..nl]).Trim();
    }

    internal static string OneLine(string s) =>
        s.Contains('\n', StringComparison.Ordinal) || s.Contains('\r', StringComparison.Ordinal)
            ? s.Replace("\r\n", " | ", StringComparison.Ordinal).Replace('\n', '|').Replace('\r', '|')
            : s;

    internal static string Stamp(LogLevel level, string line) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Letter(level)} {line}");

    /// <summary>
    /// Writes the stamped line and a line break into <paramref name="into"/> (at least
    /// <see cref="StampLength"/> + the line's length + 1 long); returns the length written.
    /// </summary>
    internal static int Stamp(LogLevel level, string line, Span<char> into)
    {
        DateTime.UtcNow.TryFormat(into, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        into[n++] = ' ';
        into[n++] = Letter(level);
        into[n++] = ' ';
        line.AsSpan().CopyTo(into[n..]);
        n += line.Length;
        into[n++] = '\n';
        return n;
    }

    /// <summary>Room for the stamp before the line: the time, a space, the level's letter, a space.</summary>
    internal const int StampLength = 32;

    private static char Letter(LogLevel level) => level switch
    {
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        LogLevel.Debug => 'D',
        _ => 'I',
    };
}

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();
    public void Write(LogLevel level, string line) { }
}

/// <summary>Keeps lines in memory; tests assert on them.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public void Write(LogLevel level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Line).ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int ErrorCount
    {
        get { lock (_lines) return _lines.Count(l => l.Level == LogLevel.Error); }
    }
}

/// <summary>
/// Writes to standard error and appends to a log file, flushing each line; <see cref="LogLevel.Debug"/>
/// lines go to the file only. It never throws: when
/// the file cannot be written any more (a full disk, a folder gone) it says so once on standard
/// error and goes on there only; a standard error that cannot be written is ignored.
/// </summary>
public sealed class ConsoleFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string? _filePath;
    private StreamWriter? _file;
    private readonly bool _console;

    public ConsoleFileLogSink(string? filePath, bool console = true)
    {
        _console = console;
        _filePath = filePath;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ToConsole($"log file unavailable ({filePath}): {e.Message}");
        }
    }

    /// <summary>A stream to write the file through instead of opening it (tests: a disk that fills up).</summary>
    public ConsoleFileLogSink(Stream file, bool console = true)
    {
        _console = console;
        _file = new StreamWriter(file) { AutoFlush = true };
    }

    /// <summary>False once the file could not be written and lines go to standard error only.</summary>
    public bool FileWorking
    {
        get { lock (_gate) return _file != null; }
    }

    /// <summary>Writes the stamped line; the stamp is formatted into a buffer on the stack (or a pooled one for a long line), so a line costs no allocation here.</summary>
    public void Write(LogLevel level, string line)
    {
        int room = Logger.StampLength + line.Length + 1;
        char[]? rented = room > 1024 ? System.Buffers.ArrayPool<char>.Shared.Rent(room) : null;
        Span<char> buffer = rented ?? stackalloc char[1024];
        try
        {
            Write(buffer[..Logger.Stamp(level, line, buffer)], toConsole: _console && level != LogLevel.Debug);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }

    private void Write(ReadOnlySpan<char> stamped, bool toConsole)
    {
        lock (_gate)
        {
            if (toConsole) ToConsole(stamped);
            if (_file == null) return;
            try
            {
                _file.Write(stamped);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                DropFile();
                ToConsole(Logger.Stamp(LogLevel.Error, $"log file {_filePath ?? "(stream)"} cannot be written ({e.Message}); logging to standard error only"));
            }
        }
    }

    private void DropFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Disposing flushes: the line it could not write is lost with the disk.
        }
    }

    private static void ToConsole(string line) => ToConsole((line + "\n").AsSpan());

    private static void ToConsole(ReadOnlySpan<char> lineWithBreak)
    {
        try
        {
            Console.Error.Write(lineWithBreak);
        }
        catch (IOException)
        {
            // No standard error to write to (closed pipe): nothing better to do with the line.
        }
    }

    public void Dispose()
    {
        lock (_gate) DropFile();
    }
}

/// <summary>Sends every line to several sinks.</summary>
public sealed class TeeLogSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        foreach (var s in sinks) s.Write(level, line);
    }
}
