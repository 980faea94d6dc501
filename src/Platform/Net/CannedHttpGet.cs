namespace Dropling.Platform.Net;

/// Answers GETs from a table of canned replies, through the frame queue as a real client does,
/// so headless tests and previews never touch the network. An address with no reply fails the
/// way an unreachable host does; every address asked for is kept, in order.
public sealed class CannedHttpGet : IHttpGet
{
    readonly Dictionary<string, (int Status, string Text)> _replies = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    public void Reply(string url, int status, string text) => _replies[url] = (status, text);

    public WebRequest Get(string url)
    {
        Requests.Add(url);
        var request = new WebRequest(url);
        // Asked on the main thread, so the engine running there is the one to answer through.
        var queue = Engine.Current?.Queue;
        if (queue is null)
        {
            request.Complete(0, null, "no main-thread queue");
            return request;
        }
        if (_replies.TryGetValue(url, out var r))
            queue.Post(() => request.Complete(r.Status, r.Text, r.Status is >= 200 and < 300 ? null : "HTTP " + r.Status));
        else
            queue.Post(() => request.Complete(0, null, "no route to host"));
        return request;
    }
}
