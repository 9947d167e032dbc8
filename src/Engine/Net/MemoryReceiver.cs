using System.Text;

namespace PulseEngine;

/// <summary>
/// Keeps the whole body in memory: the default receiver of a request that has none. Error
/// bodies are kept too, so a caller can log what the server said.
/// </summary>
public sealed class MemoryReceiver : IWebReceiver
{
    // A bogus Content-Length must not make us allocate gigabytes up front.
    const long MaxPreallocate = 64L << 20;

    byte[] buffer = Array.Empty<byte>();
    int count;
    long expected = -1;

    public int Length => count;

    /// <summary>A copy of the bytes received so far.</summary>
    public byte[] Data => buffer.AsSpan(0, count).ToArray();

    /// <summary>The bytes received so far as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            var span = buffer.AsSpan(0, count);
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
            return Encoding.UTF8.GetString(span);
        }
    }

    public void ReceiveContentLength(long contentLength)
    {
        expected = contentLength;
        if (contentLength > buffer.Length && contentLength <= MaxPreallocate)
            Array.Resize(ref buffer, (int)contentLength);
    }

    public bool ReceiveData(byte[] data, int length)
    {
        if ((long)count + length > Array.MaxLength)
        {
            Log.Error($"MemoryReceiver: body larger than {Array.MaxLength} bytes, transfer stopped");
            return false;
        }
        if (count + length > buffer.Length)
        {
            long grown = Math.Max((long)count + length, Math.Max(4096L, buffer.Length * 2L));
            Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
        }
        Buffer.BlockCopy(data, 0, buffer, count, length);
        count += length;
        return true;
    }

    public float Progress => expected > 0 ? Math.Clamp((float)((double)count / expected), 0f, 1f) : -1f;
}
