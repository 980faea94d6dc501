using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;
using System.Numerics;

namespace Dropling.Game.Screens;

/// The first-run page ("First"): a name and a language for a player without a profile. A name
/// the OK button can confirm has at least three characters; Check itself takes two (NameRule).
public sealed class FirstPage : PageClass
{
    public const string NamePrefix = "Player";
    public const string PlaceholderText = "...";
    public const float PopScale = 1.5f, PopTime = 0.15f;

    public InputField? EnterName_Field;
    public Label? Placeholder_txt;
    public Button? OK_Btn;
    public Toggle? Language_English;
    public Toggle? Language_CN;
    public Label? Name_txt;
    /// Beyond the two of the first version, so every language the game speaks can be chosen here.
    public Toggle? Language_TW;
    public Toggle? Language_JP;
    /// Says why the field left out what was typed or pasted.
    public NameHint? Hint;

    public override void Init()
    {
        base.Init();
        Hint?.Clear();
        if (Name_txt is not null) Name_txt.wrap = false;
        if (Placeholder_txt is not null) Placeholder_txt.text = PlaceholderText;
        if (EnterName_Field is not null) EnterName_Field.text = ProposedName();
        CheckNameLength();
    }

    protected override void Started() => StartRoutine(SwitchToEnglish());

    // Whatever the device speaks, a first start shows English once the text table is in.
    IEnumerator<Wait> SwitchToEnglish()
    {
        var texts = LanguageManager.instance;
        if (texts is null) yield break;
        yield return Wait.Until(() => texts.IsLoaded);
        texts.SetLanguge(3);
        ShowLanguage(3);
        CheckNameLength();
    }

    /// "Player" and the first four characters of the account id; offline there is none, and the
    /// install's own identifier stands in for it.
    public string ProposedName()
    {
        var id = PlayFabManager.instance?.m_PlayFabID ?? "";
        if (id.Length < 4) id = Engine.Device.DeviceId;
        return NamePrefix + (id.Length >= 4 ? id[..4] : id);
    }

    /// The name the player means: the field's text without spaces around it, so a name of spaces
    /// only counts as none.
    public string EnteredName() => (EnterName_Field?.text ?? "").Trim();

    public void CheckNameLength()
    {
        int n = InputField.CodePoints(EnteredName());
        if (OK_Btn is not null) OK_Btn.interactable = n >= NameRule.FirstMinimum;
        if (Placeholder_txt is not null) Placeholder_txt.gameObject.SetActive((EnterName_Field?.text.Length ?? 0) == 0);
        if (Name_txt is not null) Name_txt.text = EnteredName();
    }

    public void SetLanguage()
    {
        var texts = LanguageManager.instance;
        if (texts is null) return;
        if (Language_English?.isOn == true) texts.SetLanguge(3);
        else if (Language_CN?.isOn == true) texts.SetLanguge(2);
        else if (Language_TW?.isOn == true) texts.SetLanguge(1);
        else if (Language_JP?.isOn == true) texts.SetLanguge(4);
    }

    void ShowLanguage(int language)
    {
        Language_TW?.SetIsOnWithoutNotify(language == 1);
        Language_CN?.SetIsOnWithoutNotify(language == 2);
        Language_English?.SetIsOnWithoutNotify(language == 3);
        Language_JP?.SetIsOnWithoutNotify(language == 4);
    }

    public void Check()
    {
        var name = EnteredName();
        if (InputField.CodePoints(name) >= NameRule.ConfirmMinimum)
        {
            PlayerManager.instance?.Create(name);
            var online = PlayFabManager.instance;
            if (online is not null)
            {
                online.CheckNetWork();
                if (online.IsConnect) online.ChangeName(name);
                online.ShowName();
            }
            Close();
            PageManager.instance?.Open(PageNames.Meun);
            return;
        }
        Pop();
    }

    void Pop()
    {
        if (EnterName_Field is null) return;
        var o = EnterName_Field.gameObject;
        o.KillTweens();
        o.LocalScale = new Vector3(PopScale, PopScale, PopScale);
        o.TweenScale(Vector3.One, PopTime);
    }
}
