namespace Dropling.Game.Localisation;

/// One row of the table "Language": a key and its text in each language. All fields are text;
/// a web sheet that writes a cell as a number still reads (see LenientStringConverter).
public sealed class LanguageData
{
    /// The spreadsheet's row identifier; no lookup uses it.
    public string ID = "";
    /// The lookup key.
    public string DIC = "";
    public string tw = "";
    public string cn = "";
    public string en = "";
    public string jp = "";

    public string Column(LanguageStatus language) => language switch
    {
        LanguageStatus.tw => tw,
        LanguageStatus.cn => cn,
        LanguageStatus.en => en,
        LanguageStatus.jp => jp,
        _ => "",
    };
}

/// The language; 0 means none chosen yet. The numbers are the ones stored under "Language_Index".
public enum LanguageStatus
{
    tw = 1,
    cn = 2,
    en = 3,
    jp = 4,
}
