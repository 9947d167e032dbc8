using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Receives an MP3 and decodes it off the main thread once the body is complete, so a long song
/// never stalls a frame. <see cref="IsDecoded"/> tells when <see cref="Clip"/> is ready.
/// </summary>
public sealed class MusicReceiver : IWebReceiver
{
    readonly MemoryReceiver body = new();
    readonly string name;
    volatile bool decoded;

    public MusicReceiver(string name) { this.name = name; }

    /// <summary>Called on the decoding thread once <see cref="IsDecoded"/> turned true.</summary>
    public Action? Decoded { get; init; }

    public AudioClip? Clip { get; private set; }
    public bool IsDecoded => decoded;
    public byte[] Data => body.Data;

    public void ReceiveContentLength(long contentLength) => body.ReceiveContentLength(contentLength);
    public bool ReceiveData(byte[] data, int length) => body.ReceiveData(data, length);
    public float Progress => body.Progress;

    public void CompleteContent()
    {
        var bytes = body.Data;
        Task.Run(() =>
        {
            try
            {
                var clip = AudioClip.FromMp3(name, bytes);
                Clip = clip.IsEmpty ? null : clip;
            }
            catch (Exception ex)
            {
                // A decoder fault must not leave the load waiting for ever: it is music that does not decode.
                GameDebug.LogError(" get music error:" + name + " (" + ex.Message + ")");
                Clip = null;
            }
            finally
            {
                decoded = true;
                Decoded?.Invoke();
            }
        });
    }
}
