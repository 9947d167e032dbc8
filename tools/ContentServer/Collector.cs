using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace PulseRoad.ContentServer;

/// <summary>
/// "POST /collect": takes one batch of analytics events (newline-delimited JSON, one event per line,
/// at most the request size cap), stores it once per batch id ("X-Batch-Id", else the lines'
/// "batch_id", else a hash of the body) and answers with what was stored. A malformed batch is
/// answered 400 with the reason, a too large one 413, any other method 405.
/// </summary>
public sealed class Collector
{
    public const string Path = "/collect";
    public const long DefaultMaxBytes = 1 << 20;

    readonly CollectorStore store;
    readonly long maxBytes;

    readonly int delayMs;

    public Collector(CollectorStore store, long maxBytes, int delayMs = 0)
    {
        this.store = store;
        this.maxBytes = maxBytes;
        this.delayMs = delayMs;
    }

    public CollectorStore Store => store;

    /// <summary>Batches answered so far: stored, duplicates, refused (diagnostics and tests).</summary>
    public int Stored, Duplicates, Refused;

    public async Task Handle(HttpContext ctx)
    {
        try { await HandleBatch(ctx); }
        catch (Exception ex) when (ex is not OperationCanceledException && !ctx.Response.HasStarted)
        {
            // Never an empty 500: the client is told what went wrong, and sends the batch again later.
            Console.Error.WriteLine("collect: " + ex);
            await Answer(ctx, 500, new { error = "the collector failed on this batch: " + ex.GetType().Name + ": " + ex.Message });
        }
    }

    async Task HandleBatch(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.Headers.Allow = "POST";
            await Answer(ctx, 405, new { error = "POST a batch of newline-delimited JSON events" });
            return;
        }
        if (ctx.Request.ContentLength is long declared && declared > maxBytes)
        {
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 413, new { error = $"batch larger than {maxBytes} bytes" });
            return;
        }
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;

        byte[] body;
        try { body = await ReadCapped(ctx.Request.Body, maxBytes, ctx.RequestAborted); }
        catch (InvalidDataException)
        {
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 413, new { error = $"batch larger than {maxBytes} bytes" });
            return;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413)
        {
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 413, new { error = $"batch larger than {maxBytes} bytes" });
            return;
        }

        ParsedBatch batch;
        try { batch = CollectorStore.Parse(body); }
        catch (BatchFormatException ex)
        {
            Interlocked.Increment(ref Refused);
            Console.WriteLine("collect: batch refused: " + ex.Message);
            await Answer(ctx, 400, new { error = ex.Message });
            return;
        }
        string header = ctx.Request.Headers["X-Batch-Id"].ToString();
        if (header.Length > 200)
        {
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 400, new { error = "X-Batch-Id is longer than 200 characters" });
            return;
        }
        if (header.Length > 0 && batch.BatchId != null && header != batch.BatchId)
        {
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 400, new { error = "X-Batch-Id differs from the lines' batch_id" });
            return;
        }
        string id = header.Length > 0 ? header : batch.BatchId ?? CollectorStore.ContentId(body);
        foreach (var r in batch.Refused) Console.WriteLine($"collect: batch {id}: {r.Reason}");
        if (batch.Events.Count == 0)
        {
            // Nothing in it can be stored: the batch is not kept, the same id may come again mended.
            Interlocked.Increment(ref Refused);
            await Answer(ctx, 400, new RefusedAnswer(batch.Refused.Count == 1 ? batch.Refused[0].Reason : $"every line of the batch was refused ({batch.Refused.Count})", id, batch.Received, batch.Refused));
            return;
        }
        CollectorStore.Outcome outcome;
        try { outcome = await store.StoreAsync(id, batch, ctx.RequestAborted); }
        catch (OperationCanceledException) { return; }
        catch (StoreUnavailableException ex)
        {
            if (Interlocked.Exchange(ref unavailableSaid, 1) == 0) Console.Error.WriteLine("collect: " + ex.Message);
            await Answer(ctx, 503, new { error = ex.Message });
            return;
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            // A full disk, a locked or damaged file: nothing of the batch is stored; the client sends it again.
            Console.Error.WriteLine($"collect: batch {id} not stored: {ex.Message}");
            await Answer(ctx, 503, new { error = "the batch was not stored: " + ex.Message });
            return;
        }
        if (outcome.Duplicate)
        {
            Interlocked.Increment(ref Duplicates);
            Console.WriteLine($"collect: batch {outcome.BatchId} was stored before; nothing stored again");
        }
        else Interlocked.Increment(ref Stored);
        if (delayMs > 0)
        {
            try { await Task.Delay(delayMs, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        await Answer(ctx, 200, new StoredAnswer(outcome.BatchId, outcome.Received, outcome.Stored, outcome.Known, outcome.Refused, outcome.Duplicate));
    }

    int unavailableSaid;

    /// <summary>The answer to a batch that was taken (200): what was stored and which lines were refused, and why.</summary>
    public sealed record StoredAnswer(string Batch, int Received, int Stored, int Known, IReadOnlyList<Refusal> Refused, bool Duplicate);

    /// <summary>The answer to a batch none of whose lines can be stored (400).</summary>
    public sealed record RefusedAnswer(string Error, string Batch, int Received, IReadOnlyList<Refusal> Refused);

    static async Task<byte[]> ReadCapped(Stream s, long max, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        int n;
        while ((n = await s.ReadAsync(buf, ct)) > 0)
        {
            // Tested before the chunk is written, so the buffer never holds more than max bytes. A
            // body of exactly max bytes passes.
            if (ms.Length + n > max) throw new InvalidDataException("too large");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static async Task Answer(HttpContext ctx, int status, object body)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), CollectorStore.AnswerJson);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }
}
