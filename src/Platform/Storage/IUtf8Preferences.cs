namespace Dropling.Platform.Storage;

/// A preferences store that takes a string value as UTF-8 bytes, so a caller that serialises into a
/// buffer of its own (the profile, saved several times in a busy frame) stores it without making a
/// string first.
public interface IUtf8Preferences
{
    /// Stores the text the bytes spell; the bytes are copied. Bytes that are not valid UTF-8 are
    /// stored as the decoder reads them (U+FFFD in place of each bad sequence).
    void SetStringUtf8(string key, ReadOnlySpan<byte> utf8);
}
