using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Services.Analytics;

/// <summary>
/// Appends events as JSON lines ({"time","seq","service","event","parameters"}) to one file, writing and
/// flushing each line on its own so a crash loses at most the line being written. Any thread.
/// </summary>
public sealed class EventLogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly Logger _log;
    private StreamWriter? _writer;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; with a null path lines are only formatted.</summary>
    public EventLogFile(string service, string? path, Logger log)
    {
        Service = service;
        Path = path;
        _log = log;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Analytics file unavailable for {service} ({path}): {e.Message}");
        }
    }

    public string Service { get; }
    public string? Path { get; }

    /// <summary>Formats one line and appends it; returns the line (without its line break).</summary>
    /// <param name="seq">order of the event among all services of the process (files can be merged by it)</param>
    public string Append(DateTime utc, long seq, string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var line = Format(utc, seq, Service, name, parameters);
        lock (_gate)
        {
            try
            {
                _writer?.Write(line + "\n");
            }
            catch (IOException e)
            {
                // Disk full or gone: this and later events are lost, the game goes on.
                DropWriter();
                _log.Warning($"Analytics file {Path} cannot be written ({e.Message}); {Service} events are no longer kept");
            }
        }
        return line;
    }

    public static string Format(DateTime utc, long seq, string service, string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteNumber("seq", seq);
            w.WriteString("service", service);
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters) p.WriteTo(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void DropWriter()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes; on a full disk that fails too, and the line is lost.
        }
    }

    public void Dispose()
    {
        lock (_gate) DropWriter();
    }
}
