namespace PulseRoad;

/// <summary>A read-only window on a stream that several decoders read at once, each from its own position.</summary>
internal sealed class StreamView(Stream inner, object gate, long start, long end) : Stream
{
    long position;
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => end - start;
    public override long Position { get => position; set => position = Math.Clamp(value, 0, end - start); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    // Read ahead in blocks the size of a file stream's own buffer, which such a read bypasses:
    // the decoders' many small reads then neither contend for the lock nor make the shared
    // stream throw its buffer away at every one.
    readonly byte[] block = new byte[1 << 16];
    long blockAt = -1;
    int blockLength;

    public override int Read(Span<byte> buffer)
    {
        long left = end - start - position;
        if (left <= 0 || buffer.IsEmpty) return 0;
        if (blockAt < 0 || position < blockAt || position >= blockAt + blockLength)
        {
            lock (gate)
            {
                inner.Position = start + position;
                blockLength = inner.ReadAtLeast(block.AsSpan(0, (int)Math.Min(block.Length, left)), 1, throwOnEndOfStream: false);
            }
            blockAt = position;
            if (blockLength == 0) return 0;
        }
        int n = (int)Math.Min(buffer.Length, blockAt + blockLength - position);
        block.AsSpan((int)(position - blockAt), n).CopyTo(buffer);
        position += n;
        return n;
    }
    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => end - start + offset };
        return position;
    }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
