/*
 * Gives the downloader broken or unusual answers and checks how the load ends and what remains in
 * the temporary file and the target. ContentServerHost supplies stalls and ordinary answers, while
 * ScriptedServer lets a test write the raw HTTP bytes itself, for headers a proper server would
 * not send. Loads usually go through the base class's Download, which steps the queue until the
 * callback comes; the full-disk test first drives a DownloadHandlerFileRange directly, to hand it
 * a failing stream. The rule behind the checks is that bytes kept for a resume must be an exact
 * head of the song, because the next request starts at their count. Static limits such as
 * AttemptSeconds and MaxDownloadBytes are set before the load begins.
 */
using System.Diagnostics;
using System.Globalization;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.content;

/// <summary>
/// Downloads against servers that misbehave: stalls after some bytes, endless or length-less
/// bodies, ranges answered from the wrong place, and a disk that fills up.
/// </summary>
public sealed class DownloadFaultTests() : DownloadTest("fedcba9876543210fedcba9876543210", 600_000, seed: 11)
{

    /// <summary>
    /// Leaves the first bytes of the song as an earlier, interrupted load would. The cache folder
    /// does not exist in a new test, so it is made first.
    /// </summary>
    void WriteTemp(int bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Temp, SongBytes[..bytes]);
    }

    [Theory]
    [InlineData(0, 0)]          // fresh download: headers, then silence
    [InlineData(0, 100_000)]    // fresh download: some bytes, then silence
    [InlineData(300_000, 0)]    // resume: headers, then silence (progress is above 0 from the start)
    [InlineData(300_000, 50_000)]
    public void Download_that_stalls_is_given_up_after_three_attempts_as_a_connection_error(int kept, int stallAfter)
    {
        // Zero means no temporary file at all, not an empty one.
        if (kept > 0) WriteTemp(kept);
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0, Faults = new FaultOptions { StallAfter = stallAfter } });
        DowningTask.AttemptSeconds = 0.3f;
        var (result, attempts) = Download(server.SongUrl(Hash));
        Assert.Equal(3, attempts);
        Assert.Equal(WebResult.ConnectionError, result.Result);
        Assert.Empty(Dlm.downInfoDic);
        // What arrived is kept for a later resume, and it is the head of the file.
        byte[] temp = File.ReadAllBytes(Temp);
        // The length is not fixed, since each of the three attempts may add what it received and
        // ask for the rest: from 300,000 kept, with 50,000 sent per attempt, it can grow but must
        // not fall below 300,000.
        Assert.True(temp.Length >= kept, $"temporary file shrank to {temp.Length}");
        Assert.Equal(SongBytes[..temp.Length], temp);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Endless_chunked_body_is_stopped_at_the_limit_and_its_file_deleted()
    {
        // 1,048,576 bytes, which is sixteen of the 64 KiB chunks below. A chunked body announces
        // no length, so only counting the bytes as they arrive can stop it.
        ContentSettings.MaxDownloadBytes = 1 << 20;
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            await ScriptedServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", ct);
            var chunk = new byte[64 * 1024];
            // Chunk sizes are written in hexadecimal: 65,536 becomes 10000.
            string size = chunk.Length.ToString("x", CultureInfo.InvariantCulture);
            // The body has no last chunk, so this ends only through cancellation or a write that
            // fails once the client has hung up.
            while (!ct.IsCancellationRequested)
            {
                await ScriptedServer.Write(s, size + "\r\n", ct);
                await s.WriteAsync(chunk, ct);
                await ScriptedServer.Write(s, "\r\n", ct);
            }
        });
        var (result, _) = Download(server.Url());
        Assert.False(result.Succeeded);
        Assert.Contains("limit", result.Error);
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Announced_length_above_the_limit_is_refused_before_any_byte_is_written()
    {
        // The song's 600,000 bytes are announced in the headers, so the load can be refused from
        // them alone. The temporary file must be absent afterwards, not merely empty.
        ContentSettings.MaxDownloadBytes = 100_000;
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0 });
        var (result, _) = Download(server.SongUrl(Hash));
        Assert.False(result.Succeeded);
        Assert.Contains("larger than the limit", result.Error);
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Chunked_response_of_normal_size_without_a_length_is_accepted_and_recorded()
    {
        // Slow enough that the body takes longer than one attempt's time: it is bytes, not progress, that count.
        DowningTask.AttemptSeconds = 0.3f;
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            await ScriptedServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", ct);
            // Twelve chunks of 50,000 bytes, each followed by a 60 ms pause, take at least 0.72
            // seconds, more than twice the attempt's limit. Without a total no fraction can be
            // worked out, so the arriving bytes themselves must keep the attempt alive.
            for (int at = 0; at < SongBytes.Length; at += 50_000)
            {
                int n = Math.Min(50_000, SongBytes.Length - at);
                await ScriptedServer.Write(s, n.ToString("x", CultureInfo.InvariantCulture) + "\r\n", ct);
                await s.WriteAsync(SongBytes.AsMemory(at, n), ct);
                await ScriptedServer.Write(s, "\r\n", ct);
                await Task.Delay(60, ct);
            }
            // The zero-length chunk marks the proper end of the body; without it the close of the
            // connection would look like a transfer cut short.
            await ScriptedServer.Write(s, "0\r\n\r\n", ct);
        });
        var (result, attempts) = Download(server.Url());
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(1, attempts);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        // The server never gave a length, so the integrity check can find the file whole only if
        // the download recorded what it needs.
        Assert.Equal(CacheIntegrity.Verdict.Whole, CacheIntegrity.Check(Target, out _));
    }

    /// <summary>
    /// With 300,000 bytes kept, only an answer starting at 300000 fits. A lower start would repeat
    /// bytes, a higher one leaves a hole, and a missing header leaves the start unknown.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-599999/600000")]        // the whole file again, as a 206
    [InlineData("bytes 100000-599999/600000")]   // from before the end of the temporary file
    [InlineData("bytes 300001-599999/600000")]   // from after it: a gap
    [InlineData(null)]                           // no Content-Range at all
    public void Partial_answer_from_the_wrong_offset_is_refused_and_appends_nothing(string? contentRange)
    {
        WriteTemp(300_000);
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            int from = 0;
            // Splitting "bytes 100000-599999/600000" at spaces and dashes gives "bytes", "100000"
            // and "599999/600000", so item 1 is the start. The body is cut to match it, which
            // leaves the offset as the only thing wrong with the answer.
            if (contentRange != null) from = int.Parse(contentRange.Split(' ', '-')[1], CultureInfo.InvariantCulture);
            var body = SongBytes.AsMemory(from);
            string range = contentRange == null ? "" : "Content-Range: " + contentRange + "\r\n";
            await ScriptedServer.Write(s, $"HTTP/1.1 206 Partial Content\r\n{range}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n", ct);
            await s.WriteAsync(body, ct);
        });
        var (result, _) = Download(server.Url());
        Assert.False(result.Succeeded);
        Assert.Contains("wrong place", result.Error);
        // Exact equality matters: even one appended byte would shift the offset of the next resume
        // and spoil the finished file.
        Assert.Equal(SongBytes[..300_000], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(403)]
    [InlineData(503)]
    public void Error_answer_to_a_resume_writes_none_of_its_body_into_the_temporary_file(int status)
    {
        WriteTemp(300_000);
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            string body = "<html><body>" + status + " error page</body></html>";
            // The body is plain ASCII, so its character count is also its byte count and can serve
            // as Content-Length.
            await ScriptedServer.Write(s, $"HTTP/1.1 {status} Whatever The Server Says\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}", ct);
        });
        var (result, _) = Download(server.Url());
        Assert.Equal(WebResult.ProtocolError, result.Result);
        Assert.Equal(status, result.StatusCode);
        // Error text appended here would be taken for song data, and the next resume would carry
        // on behind it.
        Assert.Equal(SongBytes[..300_000], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Partial_answer_from_the_right_offset_completes_the_file()
    {
        WriteTemp(300_000);
        using var server = new ScriptedServer(async (req, s, ct) =>
        {
            Assert.Equal("bytes=300000-", req.Range);
            // Both ends of a range are inclusive: 599999 - 300000 + 1 gives the 300,000 bytes
            // announced.
            await ScriptedServer.Write(s, $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 300000-599999/600000\r\nContent-Length: 300000\r\nConnection: close\r\n\r\n", ct);
            await s.WriteAsync(SongBytes.AsMemory(300_000), ct);
        });
        var (result, _) = Download(server.Url());
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
        Assert.Equal(CacheIntegrity.Verdict.Whole, CacheIntegrity.Check(Target, out _));
    }

    /// <summary>
    /// A multipart/byteranges body as nginx writes it (a CRLF, then each part: delimiter, its own
    /// Content-Type and Content-Range, a blank line, the bytes; then the closing delimiter).
    /// </summary>
    byte[] Multipart(string boundary, params (int From, int To)[] parts)
    {
        var body = new MemoryStream();
        void Text(string t) => body.Write(System.Text.Encoding.ASCII.GetBytes(t));
        foreach (var (from, to) in parts)
        {
            // The line break before a delimiter belongs to the delimiter, not to the data of the
            // part before it, so a reader must not write it to the file.
            Text($"\r\n--{boundary}\r\nContent-Type: audio/mpeg\r\nContent-Range: bytes {from}-{to}/{SongBytes.Length}\r\n\r\n");
            // The end is inclusive, hence the + 1: 300,000 to 449,999 is 150,000 bytes.
            body.Write(SongBytes, from, to - from + 1);
        }
        Text($"\r\n--{boundary}--\r\n");
        return body.ToArray();
    }

    /// <summary>
    /// Attribute arguments cannot be tuples, so each case lists its parts flat, as first and last
    /// byte in turn. A case is accepted when each part starts exactly where the file ends at that
    /// moment.
    /// </summary>
    [Theory]
    [InlineData(true, 300_000, 599_999)]                    // one part: the missing tail
    [InlineData(true, 300_000, 449_999, 450_000, 599_999)]  // the tail in two parts, in order
    [InlineData(false, 200_000, 599_999)]                   // from before the end of the temporary file
    [InlineData(false, 300_000, 399_999, 450_000, 599_999)] // a gap between the parts
    [InlineData(false, 450_000, 599_999, 300_000, 449_999)] // parts out of order
    public void Multipart_byteranges_answer_is_taken_apart_and_only_the_right_bytes_appended(bool accepted, params int[] ranges)
    {
        WriteTemp(300_000);
        // Pairs the numbers up again: 300000, 449999, 450000, 599999 becomes (300000, 449999) and
        // (450000, 599999).
        var parts = Enumerable.Range(0, ranges.Length / 2).Select(i => (ranges[2 * i], ranges[2 * i + 1])).ToArray();
        byte[] body = Multipart("00000000000000000007", parts);
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            // The outer headers carry no Content-Range; the offsets stand only in the headers of
            // the parts, so each part has to be checked by itself.
            await ScriptedServer.Write(s, $"HTTP/1.1 206 Partial Content\r\nContent-Type: multipart/byteranges; boundary=00000000000000000007\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", ct);
            // In small pieces, so part headers and delimiters are split across chunks.
            for (int at = 0; at < body.Length; at += 7_001)
            {
                await s.WriteAsync(body.AsMemory(at, Math.Min(7_001, body.Length - at)), ct);
                await s.FlushAsync(ct);
            }
        });
        var (result, _) = Download(server.Url());
        if (accepted)
        {
            Assert.True(result.Succeeded, result.Error);
            Assert.Equal(SongBytes, File.ReadAllBytes(Target));
            Assert.Equal(CacheIntegrity.Verdict.Whole, CacheIntegrity.Check(Target, out _));
        }
        else
        {
            Assert.False(result.Succeeded);
            Assert.Contains("wrong place", result.Error);
            Assert.False(File.Exists(Target));
            // What was appended before the bad part is still the SongBytes's own bytes, in order.
            byte[] temp = File.ReadAllBytes(Temp);
            // In the case with a gap, the first part fits and may already be appended, taking the
            // file up to 400,000 bytes, before the part at 450,000 is refused. The length is
            // therefore left open and only the content is compared.
            Assert.Equal(SongBytes[..temp.Length], temp);
        }
    }

    /// <summary>A file stream that fails like a full disk once it holds <paramref name="room"/> bytes.</summary>
    sealed class FullDiskStream(FileStream inner, long room) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // What still fits, measured from the real file. With room for 250,000 and 240,000
            // held, a write of 16,384 stores 10,000 bytes and then throws.
            long left = room - inner.Length;
            if (count > left)
            {
                // The part that fits is written before the failure, as a disk filling up may do,
                // so the test can tell whether that head survives. Max guards against a negative
                // count when the file already exceeds the room.
                inner.Write(buffer, offset, (int)Math.Max(0, left));
                inner.Flush();
                throw new IOException("No space left on device");
            }
            inner.Write(buffer, offset, count);
        }
        public override void Flush() => inner.Flush();
        /// <summary>
        /// The wrapper owns the inner stream, so closing the wrapper also releases the file.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        /// <summary>
        /// Without seeking, the bytes go wherever the open mode puts them; a caller that tried to
        /// reposition or truncate would get NotSupportedException.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void Full_disk_fails_the_download_keeps_the_written_head_and_a_later_attempt_resumes()
    {
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0 });
        var req = WebRequest.Get(server.SongUrl(Hash));
        // Built directly and not by the queue, so that the stream factory can be passed in. The
        // handler picks the path and mode, and the factory only wraps the file it opens. Handler
        // and callback are both attached before Send.
        var handler = new DownloadHandlerFileRange(Target, req,
            (path, mode) => new FullDiskStream(new FileStream(path, mode, FileAccess.Write), 250_000));
        WebRequest? ended = null;
        req.OnComplete = r => ended = r;
        req.Send();
        RunUntil(() => ended != null);
        // Disposed before the file is read and before the queue opens the same path for its own
        // load.
        handler.Dispose();
        Assert.False(ended!.Succeeded);
        Assert.Contains("No space left on device", ended.Error);
        Assert.Equal(SongBytes[..250_000], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Target));

        // Space freed: the queue resumes from byte 250000 and completes the same file.
        WebRequest? second = null;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (r, _) => second = r, null, true);
        Frame();
        // The offset equals the bytes that fitted on the disk, so the partly successful write was
        // counted and not thrown away.
        Assert.Equal("bytes=250000-", Dlm.downingTaskList[0].www!.GetRequestHeader("Range"));
        RunUntil(() => second != null);
        Assert.True(second!.Succeeded, second.Error);
        Assert.Equal(SongBytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Body_cut_short_of_its_announced_length_is_kept_as_temporary_not_moved_into_the_cache()
    {
        using var server = new ScriptedServer(async (_, s, ct) =>
        {
            // The announced 600,000 is the only sign that the body is incomplete: 200,000 bytes
            // follow and then the connection closes, which without a length would pass for a
            // normal end.
            await ScriptedServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {SongBytes.Length}\r\nConnection: close\r\n\r\n", ct);
            await s.WriteAsync(SongBytes.AsMemory(0, 200_000), ct);
        });
        var (result, _) = Download(server.Url());
        Assert.False(result.Succeeded);
        Assert.False(File.Exists(Target));
        Assert.Equal(SongBytes[..200_000], File.ReadAllBytes(Temp));
    }

    [Fact]
    public void Completion_is_taken_on_the_frame_after_it_happens_not_at_the_next_visit()
    {
        // Three stalled loads keep the round robin long (a visit every fourth frame).
        using var stalled = ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0, Faults = new FaultOptions { StallAfter = 0 } });
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = ServerRoot, Port = 0 });
        // Each load has its own URL and its own target path, so none is merged with another or
        // shares a file with the song.
        for (int i = 0; i < 3; i++) Dlm.Load(stalled.SongUrl(Hash) + "?s=" + i, Rel + i, "s" + i, null, null, false);
        // One load starts per frame, so three frames put all three in the running list before the
        // song is queued.
        for (int i = 0; i < 3; i++) Frame();
        long doneFrame = -1, heardFrame = -1;
        Dlm.Load(server.SongUrl(Hash), Rel, "song", (_, _) => heardFrame = Time.FrameCount, null, true);
        var clock = Stopwatch.StartNew();
        while (heardFrame < 0)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "never completed");
            Frame();
            // Null before the song's load has started and again after it has left the list.
            var task = Dlm.downingTaskList.FirstOrDefault(t => t.downInfo.url == server.SongUrl(Hash));
            if (doneFrame < 0 && task?.www is { IsDone: true }) doneFrame = Time.FrameCount;
            // When the load finished and was reported within one frame, it left the list before
            // IsDone could be seen. The callback's frame then stands for both, giving a difference
            // of 0.
            if (doneFrame < 0 && heardFrame >= 0) doneFrame = heardFrame;
        }
        // The callback may follow on the same frame or the next. Waiting for the load's turn in
        // the round could take several frames and would fall outside this range.
        Assert.InRange(heardFrame - doneFrame, 0, 1);
    }
}
