using System.Globalization;

namespace Engine;

/// <summary>
/// What one frame cost: its number, wall time of input, loop and drawing (not the wait for the frame
/// cap), physics steps, renderers active, draw submissions, GPU draw groups, pictures uploaded, bytes
/// allocated on the main thread and garbage collections that ran during it. Active renderers are the
/// mesh renderers the frame's drawing walked (<see cref="RenderRegistry.ActiveMeshCount"/>): those of
/// render cells out of sight are not counted.
/// </summary>
public readonly record struct FrameFigures(
    int Frame, double Milliseconds, int Steps, int Active, int Submitted, int Groups, int Uploads, long Bytes, int Collections);

/// <summary>
/// Writes <see cref="FrameFigures"/> as CSV rows, one a frame, with the header
/// <c>frame,ms,steps,active,submitted,groups,uploads,bytes,gcs</c>. Rows are formatted into a reused
/// buffer, so recording allocates nothing and does not disturb the figures it records. Main thread only.
/// </summary>
public sealed class FrameStatsWriter : IDisposable
{
    /// <summary>The CSV header line.</summary>
    public const string Header = "frame,ms,steps,active,submitted,groups,uploads,bytes,gcs";

    private readonly TextWriter _out;
    private readonly char[] _row = new char[256];

    public FrameStatsWriter(TextWriter output)
    {
        _out = output;
        _out.WriteLine(Header);
    }

    /// <summary>Creates (or replaces) the CSV file at <paramref name="path"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static FrameStatsWriter Create(string path) =>
        new(new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), System.Text.Encoding.ASCII, 1 << 16));

    public void Write(in FrameFigures f)
    {
        var span = _row.AsSpan();
        int n = 0;
        n += Int(span[n..], f.Frame);
        span[n++] = ',';
        f.Milliseconds.TryFormat(span[n..], out int w, "0.000", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ',';
        n += Int(span[n..], f.Steps);
        span[n++] = ',';
        n += Int(span[n..], f.Active);
        span[n++] = ',';
        n += Int(span[n..], f.Submitted);
        span[n++] = ',';
        n += Int(span[n..], f.Groups);
        span[n++] = ',';
        n += Int(span[n..], f.Uploads);
        span[n++] = ',';
        n += Int(span[n..], f.Bytes);
        span[n++] = ',';
        n += Int(span[n..], f.Collections);
        span[n++] = '\n';
        _out.Write(_row, 0, n);
    }

    private static int Int(Span<char> to, long v)
    {
        v.TryFormat(to, out int w, default, CultureInfo.InvariantCulture);
        return w;
    }

    public void Dispose() => _out.Dispose();
}
