
namespace TestSupport;

/// <summary>The response body of a faulted request: corrupts one byte, trickles and cuts the body short as the fault says.</summary>
internal sealed class FaultyBodyStream(Stream inner, Fault fault, RequestJournal journal, CancellationToken stall) : Stream
{
    private long _position;
    private bool _cut;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cut)
        {
            // Dropped: the connection ends once the file has been "sent", short of its Content-Length.
            return;
        }
        var data = Corrupt(buffer);
        if (fault.TruncateAfterBytes is long limit && _position + data.Length > limit)
        {
            int keep = (int)(limit - _position);
            await inner.WriteAsync(data[..keep], cancellationToken).ConfigureAwait(false);
            _position += keep;
            _cut = true;
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (fault.Stall)
            {
                using (journal.Wait())
                {
                    await FaultMiddleware.WaitUntilCancelledAsync(stall).ConfigureAwait(false);
                }
            }
            return;
        }
        if (fault.TrickleBytesPerSecond is int rate)
        {
            await TrickleAsync(data, rate).ConfigureAwait(false);
            return;
        }
        await inner.WriteAsync(data, cancellationToken).ConfigureAwait(false);
        _position += data.Length;
    }

    /// <summary>
    /// Sends a tenth of a second's worth at a time (at least a byte), flushed, waiting out its share of the second
    /// between pieces. Only the waits count as waiting on purpose, so the last piece is followed by the request's record.
    /// </summary>
    private async Task TrickleAsync(ReadOnlyMemory<byte> data, int rate)
    {
        int piece = Math.Max(1, rate / 10);
        var wait = TimeSpan.FromSeconds((double)piece / rate);
        for (int offset = 0; offset < data.Length; offset += piece)
        {
            if (offset > 0 || _position > 0)
            {
                using (journal.Wait())
                {
                    await Task.Delay(wait, stall).ConfigureAwait(false);
                }
            }
            var slice = data.Slice(offset, Math.Min(piece, data.Length - offset));
            await inner.WriteAsync(slice, stall).ConfigureAwait(false);
            await inner.FlushAsync(stall).ConfigureAwait(false);
            _position += slice.Length;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("Responses are written asynchronously.");

    public override Task FlushAsync(CancellationToken cancellationToken) => _cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
        if (!_cut)
        {
            inner.Flush();
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private ReadOnlyMemory<byte> Corrupt(ReadOnlyMemory<byte> buffer)
    {
        if (fault.CorruptAtByte is not long at || at < _position || at >= _position + buffer.Length)
        {
            return buffer;
        }
        // The caller's buffer may be reused or shared, so change a copy.
        byte[] copy = buffer.ToArray();
        copy[at - _position] ^= 0xFF;
        return copy;
    }
}
