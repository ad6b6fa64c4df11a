namespace Wishreel.Engine;

/// <summary>
/// A read-only stream that first gives back bytes already read from another stream (a file's head,
/// read to pick its decoder), then the rest of that stream. Lets a clip decode while its bytes still
/// arrive instead of waiting for the whole file.
/// </summary>
sealed class PrefixedStream : Stream
{
    readonly byte[] prefix;
    readonly int prefixLength;
    readonly Stream rest;
    int prefixRead;
    long position;

    public PrefixedStream(byte[] prefix, int prefixLength, Stream rest)
    {
        this.prefix = prefix;
        this.prefixLength = prefixLength;
        this.rest = rest;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n;
        if (prefixRead < prefixLength)
        {
            n = Math.Min(buffer.Length, prefixLength - prefixRead);
            prefix.AsSpan(prefixRead, n).CopyTo(buffer);
            prefixRead += n;
        }
        else n = rest.Read(buffer);
        position += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) rest.Dispose();
        base.Dispose(disposing);
    }
}
