namespace Dropling.Platform.Net;

/// One GET. Completion (IsDone with Succeeded or Error) is set on the main thread.
public sealed class WebRequest(string url)
{
    public string Url { get; } = url;
    public bool IsDone { get; internal set; }
    public bool Succeeded { get; internal set; }
    /// HTTP status, or 0 when no answer arrived.
    public int StatusCode { get; internal set; }
    public string? Text { get; internal set; }
    public string? Error { get; internal set; }

    internal void Complete(int status, string? text, string? error)
    {
        StatusCode = status;
        Text = text;
        Error = error;
        Succeeded = error is null;
        IsDone = true;
    }
}

public interface IHttpGet
{
    /// Starts a GET; the request completes on the main thread through the frame queue.
    WebRequest Get(string url);
}
