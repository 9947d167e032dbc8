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
            var clip = AudioClip.FromMp3(name, bytes);
            Clip = clip.IsEmpty ? null : clip;
            decoded = true;
        });
    }
}
