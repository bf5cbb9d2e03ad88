/*
 * Turns the bytes written to it back into text, decoding each slice as UTF-8 and passing it to the
 * writer; reads, seeks and length queries throw.
 */
using System.Text;

namespace Ragshot;

/// <summary>A write-only stream onto a text writer, for the text outputs "-" sends to standard output.</summary>
internal sealed class TextWriterStream(TextWriter writer) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => writer.Write(Encoding.UTF8.GetString(buffer, offset, count));
    /// <summary>
    /// Disposal is not overridden, so closing the stream neither flushes nor closes the writer:
    /// text it still buffers needs this call.
    /// </summary>
    public override void Flush() => writer.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
