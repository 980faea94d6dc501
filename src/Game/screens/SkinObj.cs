using Dropling.Game.Audio;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One cell of the character grid: the character's icon in colour when owned, a black
/// silhouette with a lock when not, and the gold frame with a tick on the character in use.
public sealed class SkinObj : Behaviour
{
    public SkinPage? Page;
    /// The catalogue entry shown; null while the cell is hidden.
    public SkinData? m_Data;
    public Image? Select_Icon;
    public Image? Player_Icon;
    public Image? Lock_Icon;
    /// The cell's control: a tap chooses, the focus shows the character's name.
    public Button? Btn;

    internal static readonly Color Silhouette = new(0, 0, 0, 1);

    /// The row shown, or −1.
    public int Row => m_Data?.m_Ref.ID ?? -1;

    public void SetData(SkinData data, SkinPage page)
    {
        gameObject.SetActive(true);
        Page = page;
        m_Data = data;
        Select_Icon?.gameObject.SetActive(false);
        int row = data.m_Ref.ID;
        if (Player_Icon is not null) Player_Icon.sprite = SkinManager.instance?.GetIcon(row);
        bool owned = SkinPage.IsOwned(row);
        if (Player_Icon is not null) Player_Icon.color = owned ? Color.white : Silhouette;
        Lock_Icon?.gameObject.SetActive(!owned);
        var player = PlayerManager.instance;
        if (player is not null && player.m_Data.CurSkin == row) Select_Icon?.gameObject.SetActive(true);
    }

    public void Hide()
    {
        m_Data = null;
        gameObject.SetActive(false);
    }

    /// A locked character or the one in use: nothing at all, not even a sound.
    public void OnClick()
    {
        var player = PlayerManager.instance;
        if (m_Data is null || player is null || Page is null) return;
        int row = m_Data.m_Ref.ID;
        if (!SkinPage.IsOwned(row) || player.m_Data.CurSkin == row) return;
        player.m_Data.CurSkin = row;
        player.Save();
        Page.Display();
        Page.ShowPlayer();
    }
}
