using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Localisation;

/// Makes a label show a row of the language table and follow every language switch. It fills
/// itself when its object first starts (so labels of pages never opened register late, in the
/// language current then) and leaves the manager's list when destroyed.
public sealed class UILanguage : Behaviour
{
    /// Row position in the table (see TextRows).
    public int ID;
    /// Empty: the label is not localised. Taken from the label's text the first time the label is found.
    public string Key = "";
    public Label? Txt;
    public bool IsRegistered;

    protected override void Started()
    {
        LoadText();
        if (!IsRegistered) Registered();
    }

    public void LoadText()
    {
        if (Txt is null)
        {
            var label = gameObject.Get<Label>();
            if (label is null)
            {
                Log.Info("找不到Txt:" + gameObject.Name);
                return;
            }
            Txt = label;
            Key = label.text;
        }
        if (string.IsNullOrEmpty(Key))
        {
            Log.Info("此文字欄位尚未輸入");
            return;
        }
        var manager = LanguageManager.instance;
        if (manager is not null) Txt.text = manager.GetText(ID);
    }

    public void Registered()
    {
        IsRegistered = true;
        LanguageManager.instance?.AddText(this);
    }

    protected override void Destroyed()
    {
        IsRegistered = false;
        LanguageManager.Existing(Engine)?.RemoveTxt(this);
    }
}
