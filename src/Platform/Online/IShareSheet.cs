namespace Dropling.Platform.Online;

public enum ShareResult { Shared, Cancelled, Failed }

/// Hands a picture and a message to whatever the system offers for sharing. The result arrives on
/// the main thread.
public interface IShareSheet
{
    void Share(string? filePath, string subject, string text, string? link, Action<ShareResult, string?> done);
}
