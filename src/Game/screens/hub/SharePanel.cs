using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// The small panel that says what a share did, over everything, until the player closes it. It
/// can open the captures folder again.
public sealed class SharePanel : Behaviour
{
    public Label? Message_txt;
    public Button? OK_Btn;
    public Button? Folder_Btn;
    public int Message { get; private set; } = -1;

    /// The message is a row of the language table.
    public void Show(int row)
    {
        Message = row;
        if (Message_txt is not null) Message_txt.text = LanguageManager.instance?.GetText(row) ?? "";
        gameObject.SetActive(true);
    }

    public void Close()
    {
        Message = -1;
        gameObject.SetActive(false);
    }

    public void OpenFolder()
    {
        var dir = Captures.FolderOf(Engine);
        if (!Directory.Exists(dir) || !Engine.Shell.OpenFolder(dir)) Log.Warning("captures folder not opened: " + dir);
    }
}
