using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Reads files that come from outside (the command line, settings, a cache) with limits: only a
/// regular file, since a named pipe blocks the open for ever and a device such as /dev/zero never
/// ends, and at most a given number of bytes, since the whole file is held in memory. A file that
/// grows past the limit while it is read is refused too. Any thread.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>
    /// Why <paramref name="path"/> cannot be read as a regular file of at most
    /// <paramref name="maxBytes"/> bytes ("does not exist", "is a folder, not a file", "is not a
    /// regular file ...", "is 123 bytes, more than ..."), or null when it can. Nothing is opened.
    /// </summary>
    public static string? Problem(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return "is a folder, not a file";
        if (!File.Exists(path)) return "does not exist";
        long size;
        if (Stat(path) is { } st)
        {
            if (st.Type != RegularFile) return $"is not a regular file ({TypeName(st.Type)})";
            size = st.Size;
        }
        else
        {
            size = new FileInfo(path).Length;
        }
        return size > maxBytes ? $"is {Bytes(size)}, more than the limit of {Bytes(maxBytes)}" : null;
    }

    /// <summary>The whole file; throws <see cref="IOException"/> with the problem when it is not a regular file within the limit.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new IOException($"'{path}' {problem}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read > maxBytes) throw new IOException($"'{path}' grew past the limit of {Bytes(maxBytes)} while it was read");
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is skipped); throws as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>A size for a message: "262144 bytes (256 KB)".</summary>
    public static string Bytes(long n) =>
        n < 1024 ? n.ToString(CultureInfo.InvariantCulture) + " bytes"
        : string.Create(CultureInfo.InvariantCulture, $"{n} bytes ({(n < 1 << 20 ? $"{n / 1024.0:0.#} KB" : $"{n / 1048576.0:0.#} MB")})");

    private const int RegularFile = 0x8000, DirectoryType = 0x4000, CharDevice = 0x2000, BlockDevice = 0x6000, Fifo = 0x1000, Socket = 0xC000;

    private static string TypeName(int type) => type switch
    {
        CharDevice => "a character device",
        BlockDevice => "a block device",
        Fifo => "a named pipe",
        Socket => "a socket",
        DirectoryType => "a folder",
        _ => "not a plain file",
    };

    /// <summary>The file's type bits and size (symbolic links followed), or null where statx is not available.</summary>
    private static (int Type, long Size)? Stat(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            // struct statx has one layout on every architecture: stx_mode at 28 (16 bits), stx_size at 40.
            if (statx(AtFdCwd, path, 0, StatxType | StatxMode | StatxSize, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        int mode = MemoryMarshal.Read<ushort>(buffer[28..]);
        long size = (long)MemoryMarshal.Read<ulong>(buffer[40..]);
        return (mode & 0xF000, size);
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
