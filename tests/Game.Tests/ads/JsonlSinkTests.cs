/*
 * Drives a JsonlSink over a memory stream that can run out of room, to check that no half-written
 * line stays in the file and that unwritten lines wait in memory. A test lowers Room, appends
 * lines that fail, then raises Room; the next Append is what writes the waiting lines.
 */
using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.ads;

/// <summary>An event file on a disk that fills up and frees again.</summary>
public sealed class JsonlSinkTests
{
    /// <summary>A file that takes at most <see cref="Room"/> bytes, writing what fits before it fails like a full disk.</summary>
    sealed class SmallDisk : MemoryStream
    {
        /// <summary>
        /// This is a limit on the stream position, not the free space left, so a test adds the
        /// current length to the room it wants.
        /// </summary>
        public long Room { get; set; } = long.MaxValue;

        public override void Write(byte[] buffer, int offset, int count)
        {
            long fits = Math.Max(0, Room - Position);
            if (count <= fits)
            {
                base.Write(buffer, offset, count);
                return;
            }
            // The part that fits is written before the failure, so the sink has a torn piece to
            // remove.
            base.Write(buffer, offset, (int)fits);
            throw new IOException("No space left on device");
        }
    }

    static string[] Lines(SmallDisk disk) =>
        Encoding.UTF8.GetString(disk.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    // bytes of room left when the disk fills: none, part of the next line, exactly one more line
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void A_full_disk_keeps_whole_lines_in_order_and_writes_the_rest_once_freed(int roomAfterFirst)
    {
        World.Create();
        var disk = new SmallDisk();
        var sink = new JsonlSink("events.jsonl", disk);
        sink.Append("{\"n\":1}");
        // Each line takes 8 bytes with its newline. Room for 5 cuts the second line after the
        // colon; room for 9 takes it whole plus one byte of the third.
        disk.Room = disk.Length + roomAfterFirst;

        using var log = Log.Capture();
        sink.Append("{\"n\":2}");
        sink.Append("{\"n\":3}");
        sink.Append("{\"n\":4}");

        foreach (var line in Lines(disk)) Assert.StartsWith("{\"n\":", line);
        // A piece cut after the colon would pass the prefix check above, so the trailing newline
        // is checked as well.
        Assert.True(Encoding.UTF8.GetString(disk.ToArray()).EndsWith('\n'), "a torn line stayed in the file");
        // Several appends fail, but the problem is logged once and not per line.
        Assert.Equal(1, log.Count("could not be written"));

        disk.Room = long.MaxValue;
        sink.Append("{\"n\":5}");

        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}", "{\"n\":3}", "{\"n\":4}", "{\"n\":5}" }, Lines(disk));
        Assert.Equal(0, sink.PendingCount);
        Assert.Equal(1, log.Count("written again"));
    }

    [Fact]
    public void Lines_kept_in_memory_are_bounded_and_the_loss_is_reported()
    {
        World.Create();
        var disk = new SmallDisk { Room = 0 };
        var sink = new JsonlSink("events.jsonl", disk);
        using var log = Log.Capture();
        for (int i = 0; i < JsonlSink.MaxPending + 10; i++) sink.Append("{\"n\":" + i + "}");
        Assert.Equal(JsonlSink.MaxPending, sink.PendingCount);

        disk.Room = long.MaxValue;
        sink.Append("{\"n\":\"last\"}");

        var lines = Lines(disk);
        Assert.Equal(JsonlSink.MaxPending, lines.Length);
        Assert.Equal("{\"n\":\"last\"}", lines[^1]);
        // The loop overflows the limit by 10, and the final line pushes out one more before the
        // queue is written, which makes 11.
        Assert.True(log.Contains("11 events were dropped"), string.Join("\n", log.Lines.Select(l => l.Text)));
    }
}
