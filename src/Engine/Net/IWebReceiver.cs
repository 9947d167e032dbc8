namespace PulseEngine;

/// <summary>
/// Streams the body of a <see cref="WebRequest"/>. Callbacks arrive in order:
/// <see cref="ReceiveResponse"/> once the status line and headers are known, then
/// <see cref="ReceiveContentLength"/> (only when the server announced a length), then
/// <see cref="ReceiveData"/> for each chunk, and <see cref="CompleteContent"/> only when the
/// whole body arrived with a success status (below 400) and no callback stopped the transfer.
/// Nothing is called after an abort returns.
///
/// By default every callback runs on the main thread (posted through <see cref="MainThread"/>);
/// a request with <see cref="WebRequest.ReceiveOnNetworkThread"/> set calls them on its network
/// thread instead, still in order and never two at once.
/// </summary>
public interface IWebReceiver
{
    /// <summary>Status code and response headers are now readable on the request.</summary>
    void ReceiveResponse(WebRequest request) { }

    /// <summary>The body length the server announced (Content-Length).</summary>
    void ReceiveContentLength(long contentLength) { }

    /// <summary>
    /// One chunk of the body: bytes 0..length of <paramref name="data"/>. The array is reused
    /// after the call returns, so copy what must be kept. Return false to stop the transfer: the
    /// request then ends with <see cref="WebResult.ProtocolError"/> for an error status,
    /// otherwise <see cref="WebResult.ReceiverStopped"/>.
    /// </summary>
    bool ReceiveData(byte[] data, int length);

    /// <summary>The whole body arrived and the status was a success.</summary>
    void CompleteContent() { }

    /// <summary>
    /// Null, or why the receiver refused the body. Read after <see cref="ReceiveData"/> returned
    /// false and after <see cref="CompleteContent"/>: when set, the request ends with
    /// <see cref="WebResult.ReceiverStopped"/> (or a protocol error for an error status) and this text as its error.
    /// </summary>
    string? FailureReason => null;

    /// <summary>0 to 1, or a negative value to let the request work it out from the byte counts.</summary>
    float Progress => -1f;
}
