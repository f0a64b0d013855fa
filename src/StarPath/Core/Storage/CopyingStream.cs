/*
 * Lets a single pass of writing yield both the stream's output and the same bytes in memory: the
 * array overload of Write forwards to the span one, which feeds the two targets given to the
 * constructor.
 */
using System.Buffers;

namespace StarPath.Core;

/// <summary>A write-only stream that passes every byte to another stream and keeps a copy in memory.</summary>
sealed class CopyingStream : Stream
{
    readonly Stream inner;
    /// <summary>
    /// Supplied by the caller, who reads the bytes from it afterwards; writes append to whatever it
    /// already holds.
    /// </summary>
    readonly ArrayBufferWriter<byte> copy;

    public CopyingStream(Stream inner, ArrayBufferWriter<byte> copy)
    {
        this.inner = inner;
        this.copy = copy;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The inner stream goes first: if it throws, this block is not added to the copy.
        inner.Write(buffer);
        copy.Write(buffer);
    }

    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
