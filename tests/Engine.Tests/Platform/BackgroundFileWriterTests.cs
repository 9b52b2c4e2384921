/*
 * Checks that BackgroundFileWriter merges a burst of submits into one write and reports failures,
 * and that AtomicFile never leaves a half-written or lost file behind in the cases tried. The
 * writer takes its write step as a delegate, so the tests can count writes or make one fail while
 * still going through AtomicFile. Each test works in its own temporary folder, removed in Dispose.
 */
namespace Roombreak.Engine.Tests.Platform;

public sealed class BackgroundFileWriterTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "roombreak-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "sub" folder does not exist at first, so the first write has to create it.
    /// </summary>
    string FilePath => Path.Combine(_dir, "sub", "f.bin");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_burst_is_written_once_with_its_newest_bytes_and_flush_waits_for_the_disc()
    {
        int writes = 0;
        // The count goes through Interlocked so that it holds whichever thread runs the callback.
        using var writer = new BackgroundFileWriter("test", write: (path, bytes) =>
        {
            Interlocked.Increment(ref writes);
            AtomicFile.Write(path, bytes.Span);
        })
        { CoalesceWindow = TimeSpan.FromSeconds(30) };

        for (int i = 0; i < 200; i++) writer.Submit(FilePath, new byte[] { (byte)i, (byte)(i + 1), 7 });
        Assert.False(File.Exists(FilePath));

        Assert.True(writer.Flush());
        Assert.Equal(1, writes);
        // The last submit has i = 199, hence 199, 200, 7.
        Assert.Equal(new byte[] { 199, 200, 7 }, File.ReadAllBytes(FilePath));
        // No temporary file may be left beside the target.
        Assert.Equal(new[] { "f.bin" }, Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_is_reported_and_leaves_the_old_file_whole()
    {
        AtomicFile.Write(FilePath, "old"u8);
        Exception? reported = null;
        bool fail = true;
        using var writer = new BackgroundFileWriter("test",
            onResult: e => reported = e,
            write: (path, bytes) => AtomicFile.Write(path, bytes.Span, temp =>
                fail ? throw new IOException("No space left on device") : AtomicFile.OpenTemp(temp)));

        writer.Submit(FilePath, "new"u8);
        writer.Flush();
        Assert.IsType<IOException>(reported);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(FilePath));

        fail = false;
        writer.Submit(FilePath, "newer"u8);
        writer.Flush();
        // A success is reported as null, which replaces the earlier exception.
        Assert.Null(reported);
        Assert.Equal("newer"u8.ToArray(), File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void Load_tells_missing_loaded_unreadable_and_inaccessible_apart_and_keeps_damaged_bytes()
    {
        Assert.Equal(AtomicLoad.Missing, AtomicFile.Load(FilePath, b => b.Length, out _).Kind);

        AtomicFile.Write(FilePath, "12"u8);
        Assert.Equal(AtomicLoad.Loaded, AtomicFile.Load(FilePath, b => int.Parse(b), out int n).Kind);
        Assert.Equal(12, n);

        AtomicFile.Write(FilePath, "x1"u8);
        // The parser throws on "x1"; Load turns that into Unreadable and moves the file aside.
        var bad = AtomicFile.Load(FilePath, b => int.Parse(b), out _);
        Assert.Equal(AtomicLoad.Unreadable, bad.Kind);
        Assert.Equal(FilePath + ".unreadable", bad.KeptAs);
        Assert.Equal("x1"u8.ToArray(), File.ReadAllBytes(bad.KeptAs!));
        Assert.False(File.Exists(FilePath));

        // A folder can take the file's name only because the previous step moved the file away. It
        // exists but cannot be read as a file, so it must be neither reported missing nor moved.
        Directory.CreateDirectory(FilePath);
        Assert.Equal(AtomicLoad.Inaccessible, AtomicFile.Load(FilePath, b => b.Length, out _).Kind);
        Assert.True(Directory.Exists(FilePath));
    }
}
