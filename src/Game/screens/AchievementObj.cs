using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One row of the achievement list, from the row pool: icon, title, description, the counter over
/// its target on a bar, and the button that collects the reward once the target is reached.
public sealed class AchievementObj : Behaviour
{
    [RunTime] public AchievementPage? m_Page;
    public AchievementClass? Data;
    public Label? Title_Txt;
    public Label? Info_Txt;
    public Label? Value_Txt;
    public Label? Btn_Txt;
    public Image? Icon_Img;
    public Image? Progress_Img;
    public Button? OK_Btn;
    /// The tick beside "Got", so a collected row does not rest on the caption alone.
    public Image? Got_Icon;
    /// Lets the keys walk every row, reached or not.
    public Selectable? Row;
    public float Progress;

    static readonly Color Invisible = new(1, 1, 1, 0);
    /// The caption on the yellow button, and alone on the row's dark ground once collected.
    public Color CaptionColor = Color.FromBytes(0x1a, 0x14, 0x23), GotColor = Color.FromBytes(0xf7, 0xf3, 0xec);

    public void SetData(AchievementClass data, AchievementPage page)
    {
        m_Page = page;
        Data = data;
        if (Icon_Img is not null) Icon_Img.sprite = Engine.Resources.LoadSprite(ArtPaths.Achievement.Icon(data.m_Ref.ID));
    }

    public void Display()
    {
        if (Data is null) return;
        var row = Data.m_Ref;
        var texts = LanguageManager.instance;
        if (OK_Btn is not null) OK_Btn.color = Color.white;
        if (texts is not null)
        {
            if (Title_Txt is not null) Title_Txt.text = texts.GetText(TextKeys.AchievementTitle(row.Type, row.Value));
            if (Info_Txt is not null) Info_Txt.text = TextKeys.Goal(texts.GetText(TextKeys.AchievementInfo(row.Type)), row.Value);
        }
        int target = row.Value;
        int counter = Math.Clamp(Data.m_Data.CurValue, 0, Math.Max(0, target));
        if (Value_Txt is not null) Value_Txt.text = NumberText.Of(counter) + "/" + NumberText.Of(target);
        // A target of 0 or less counts as reached.
        Progress = target > 0 ? (float)Data.m_Data.CurValue / target : 1f;
        if (Progress_Img is not null) Progress_Img.fillAmount = Math.Clamp(Progress, 0f, 1f);
        Got_Icon?.gameObject.SetActive(false);
        if (!Data.m_Data.IsGet)
        {
            bool ready = Progress >= 1;
            if (OK_Btn is not null) OK_Btn.interactable = ready;
            if (Btn_Txt is not null) Btn_Txt.color = CaptionColor;
            if (Btn_Txt is not null && texts is not null) Btn_Txt.text = texts.GetText(ready ? TextRows.Get : TextRows.Undone);
        }
        else
        {
            if (OK_Btn is not null)
            {
                OK_Btn.interactable = false;
                OK_Btn.color = Invisible;
            }
            if (Btn_Txt is not null && texts is not null) Btn_Txt.text = texts.GetText(TextRows.Got);
            if (Btn_Txt is not null) Btn_Txt.color = GotColor;
            Got_Icon?.gameObject.SetActive(true);
            if (Progress_Img is not null) Progress_Img.fillAmount = 1;
            if (Value_Txt is not null) Value_Txt.text = "";
        }
    }

    public void GetAchievement()
    {
        if (Data is null || m_Page is null) return;
        if (Progress < 1)
        {
            Log.Info("成就尚未達成");
            return;
        }
        // Collected already (a second press in the frame of the first): nothing is paid twice.
        if (Data.m_Data.IsGet) return;
        var row = Data.m_Ref;
        // A character reward the catalogue lacks is refused before anything is marked, so the
        // reward waits for a table that has the character.
        if (row.RewardType == "SKIN" && (SkinManager.instance is not { } skins || row.RewardValue < 0 || row.RewardValue >= skins.GetSkinCount()))
        {
            Log.Warning("achievement " + row.ID + " rewards character " + row.RewardValue + ", which the catalogue lacks");
            return;
        }
        AchievementManager.instance?.GetAchievement(row.ID);
        if (!Data.m_Data.IsGet) return;
        m_Page.GetAchievement(row.RewardValue, row.RewardType, OK_Btn?.gameObject);
        Display();
    }
}
