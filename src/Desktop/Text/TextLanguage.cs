namespace Dropling.Desktop.Text;

/// The language a text is written in; it picks the face, because the regional shapes of
/// Chinese and Japanese characters differ even where the code point is the same.
public enum TextLanguage { TraditionalChinese, SimplifiedChinese, English, Japanese }
