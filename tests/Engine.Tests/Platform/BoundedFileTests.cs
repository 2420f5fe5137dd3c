/*
 * Runs BoundedFile against real file system entries that the constructor makes in a temporary
 * folder. xUnit builds a new instance for each case, so cases share no files, and Dispose deletes
 * the folder afterwards.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Platform;

/// <summary>Files from outside are read only when they are regular files within a size limit; nothing blocks or fills memory.</summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"bounded-{Guid.NewGuid():N}");

    public BoundedFileTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(P("small"), "\uFEFFhello");
        File.WriteAllBytes(P("big"), new byte[4097]);
        // Waiting for mkfifo to exit ensures the pipe exists before a case looks at it.
        using var mk = Process.Start("mkfifo", [P("fifo")]);
        mk.WaitForExit();
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Absolute names such as /dev/zero pass through unchanged; "." resolves to the temporary
    /// folder itself.
    /// </summary>
    private string P(string name) => name.StartsWith('/') ? name : Path.Combine(_dir, name);

    [Theory]
    [InlineData("/dev/zero", "is not a regular file (a character device)")]
    [InlineData("fifo", "is not a regular file (a named pipe)")]
    [InlineData("big", "is 4097 bytes (4 KB), more than the limit of 4096 bytes (4 KB)")]
    [InlineData(".", "is a folder, not a file")]
    [InlineData("missing", "does not exist")]
    public void What_cannot_be_read_is_refused_before_it_is_opened(string name, string problem)
    {
        Assert.Equal(problem, BoundedFile.Problem(P(name), 4096));
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadAllText(P(name), 4096));
        Assert.EndsWith(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_regular_file_within_the_limit_is_read_whole_without_its_byte_order_mark()
    {
        // The mark takes three bytes in UTF-8 and "hello" five, so 8 is exactly the file's size:
        // the limit is inclusive.
        Assert.Null(BoundedFile.Problem(P("small"), 8));
        Assert.Equal("hello", BoundedFile.ReadAllText(P("small"), 8));
        Assert.Equal(4097, BoundedFile.ReadAllBytes(P("big"), 4097).Length);
    }
}
