/*
 * Passes written bytes on to an inner stream while slowing, stalling or cutting them as the fault
 * options ask. The array overloads go through the memory overload of WriteAsync, which checks for
 * the cut and sends through WritePaced. WritePaced advances the shared count in sent, and both the
 * cut and the pacing are measured against it, so one instance belongs to one response and its
 * writes must not overlap.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace PulseRoad.ContentServer;

/// <summary>
/// Wraps a response body to misbehave on purpose: pace the bytes, stop after some bytes and hang,
/// or cut the connection after some bytes.
/// </summary>
sealed class FaultStream : Stream
{
    readonly Stream inner;
    readonly FaultOptions faults;
    readonly HttpContext context;
    readonly CancellationToken stopping;
    /// <summary>
    /// Runs from construction, so time spent before the first write counts as credit and early
    /// slices may go out without a wait.
    /// </summary>
    readonly Stopwatch clock = Stopwatch.StartNew();
    long sent;

    public FaultStream(Stream inner, FaultOptions faults, HttpContext context, CancellationToken stopping)
    {
        this.inner = inner;
        this.faults = faults;
        this.context = context;
        this.stopping = stopping;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        // A stall limit wins when both are set; with neither, limit is null and the write is only
        // paced.
        long? limit = faults.StallAfter ?? faults.DropAfter;
        if (limit is long cut && sent + buffer.Length >= cut)
        {
            // With a cut of 1000, 900 sent and a buffer of 300, keep is 100. The check above
            // bounds it by the buffer length, so the cast fits.
            int keep = (int)Math.Max(0, cut - sent);
            await WritePaced(buffer[..keep], ct);
            await inner.FlushAsync(ct);
            if (faults.StallAfter != null)
            {
                // The endless delay ends only by cancellation, which throws, so a stall does not
                // reach the Abort below.
                using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, context.RequestAborted, stopping);
                await Task.Delay(Timeout.Infinite, both.Token);
            }
            context.Abort();
            throw new OperationCanceledException("connection dropped on purpose");
        }
        await WritePaced(buffer, ct);
    }

    async ValueTask WritePaced(ReadOnlyMemory<byte> buffer, CancellationToken ct)
    {
        if (faults.SlowBytesPerSecond is not long rate)
        {
            await inner.WriteAsync(buffer, ct);
            sent += buffer.Length;
            return;
        }
        // Slices of about 1/20 s each, timed against the clock so the average rate holds.
        int slice = (int)Math.Clamp(rate / 20, 1, 64 * 1024);
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(slice, buffer.Length)];
            await inner.WriteAsync(part, ct);
            await inner.FlushAsync(ct);
            sent += part.Length;
            buffer = buffer[part.Length..];
            // At 100000 bytes per second, 10000 sent bytes are due at 100 ms; if 60 ms have
            // passed, it waits 40.
            double due = sent * 1000.0 / rate - clock.Elapsed.TotalMilliseconds;
            if (due > 1) await Task.Delay(TimeSpan.FromMilliseconds(due), ct);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
