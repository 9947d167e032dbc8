using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Streams a download into "target.temp", resuming from what an earlier attempt left there with a
/// "Range: bytes=N-" request, and moves the finished file onto the target. A server that ignores
/// the range and sends the whole file (200 instead of 206) restarts the temporary file, so bytes
/// are never duplicated. Its callbacks run on the request's network thread.
/// </summary>
public sealed class DownloadHandlerFileRange : IWebReceiver, IDisposable
{
    public const int BufferSize = 204800;

    FileStream? stream;
    readonly WebRequest request;
    bool failed;

    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Path { get; }
    public string TempPath => Path + ".temp";
    public ulong LocalFileSize { get; private set; }
    public ulong TotalFileSize { get; private set; }
    public ulong CurFileSize { get; private set; }

    public DownloadHandlerFileRange(string path, WebRequest request)
    {
        Log.Debug("[Download] DownloadHandlerFileRange start");
        Path = path;
        this.request = request;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(TempPath))!);
            stream = new FileStream(TempPath, FileMode.Append, FileAccess.Write, FileShare.Read, BufferSize);
            LocalFileSize = CurFileSize = (ulong)stream.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("(DownloadHandlerFileRange) cannot open " + TempPath + ": " + ex.Message);
            failed = true;
        }
        request.SetHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        request.Receiver = this;
        // File writes need no frame: take the chunks on the network thread so a download runs at
        // the connection's speed, not at one batch per frame. Progress fields are read by the
        // queue on the main thread (64-bit reads); nothing is called after an abort returns.
        request.ReceiveOnNetworkThread = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] DownloadHandlerFileRange end LocalFileSize {0}", LocalFileSize));
    }

    public void ReceiveResponse(WebRequest r)
    {
        if (r.StatusCode != 200 || LocalFileSize == 0 || stream == null) return;
        // The server sent the whole file instead of the missing tail: start the temporary file again.
        GameDebug.LogWarning("[Download] range ignored by the server (200); restarting " + TempPath);
        try
        {
            stream.Dispose();
            stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.Read, BufferSize);
        }
        catch (IOException ex)
        {
            GameDebug.LogError("(DownloadHandlerFileRange) cannot restart " + TempPath + ": " + ex.Message);
            stream = null;
            failed = true;
        }
        LocalFileSize = CurFileSize = 0;
    }

    public void ReceiveContentLength(long contentLength)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveContentLength {0}", contentLength));
        ulong length = contentLength > 0 ? (ulong)contentLength : 0;
        string? header = request.GetResponseHeader("Content-Length");
        if (header != null)
        {
            if (ulong.TryParse(header.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)) length = parsed;
            else GameDebug.LogError("获取文件长度失败,contentLengthStr:" + header + "," + "not a decimal number");
        }
        TotalFileSize = length + LocalFileSize;
    }

    public bool ReceiveData(byte[] data, int length)
    {
        int code = request.StatusCode;
        if (failed || stream == null || length <= 0 || code > 400)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveData return false: data: {0} length: {1} responseCode: {2}", data, length, code));
            return false;
        }
        try
        {
            stream.Write(data, 0, length);
        }
        catch (IOException ex)
        {
            GameDebug.LogError("(DownloadHandlerFileRange) write failed " + TempPath + ": " + ex.Message);
            return false;
        }
        CurFileSize += (ulong)length;
        return true;
    }

    public float Progress => GetProgress();

    public float GetProgress() => TotalFileSize > 0 ? (float)Math.Clamp(CurFileSize / (double)TotalFileSize, 0, 1) : 0f;

    public void CompleteContent()
    {
        Log.Debug("[Download] CompleteContent()");
        Close();
        if (!File.Exists(TempPath))
        {
            GameDebug.LogError("(DownloadHandlerFileRange) Download Failure " + TempPath);
            return;
        }
        if (!FileUtility.SafeRenameFile(TempPath, Path)) return;
        try { Data = File.ReadAllBytes(Path); }
        catch (IOException ex) { GameDebug.LogError("(DownloadHandlerFileRange) cannot read back " + Path + ": " + ex.Message); }
    }

    public byte[] GetData()
    {
        Log.Debug("[Download] GetData()");
        return Data;
    }

    public string? GetText() => null;

    /// <summary>Closes the file and deletes the temporary file (the server refused the range).</summary>
    public void CleanTemp()
    {
        Close();
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (IOException ex) { GameDebug.LogError("(DownloadHandlerFileRange) cannot delete " + TempPath + ": " + ex.Message); }
    }

    public void Dispose()
    {
        Log.Debug("[Download] Dispose()");
        Close();
    }

    void Close()
    {
        try
        {
            stream?.Flush();
            stream?.Dispose();
        }
        catch (IOException ex) { GameDebug.LogError("(DownloadHandlerFileRange) close failed: " + ex.Message); }
        stream = null;
    }
}
