/*
 * Wraps a stream and lets a set number of bytes through before writes fail, so that code can be
 * tested against a disc that fills up midway.
 */
namespace Roombreak.Game.Tests;

/// <summary>A file that accepts some bytes and then fails as a full disc does.</summary>
sealed class FullDiscStream(Stream inner, int bytesBeforeFailure) : Stream
{
    /// <summary>
    /// The budget is shared by successive writes, not renewed for each.
    /// </summary>
    int _left = bytesBeforeFailure;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        // With 10 bytes left, a write of 15 stores 10 and then throws, leaving a partial record
        // behind. A write of exactly 10 succeeds.
        int n = Math.Min(count, _left);
        inner.Write(buffer, offset, n);
        _left -= n;
        if (n < count) throw new IOException("No space left on device");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
