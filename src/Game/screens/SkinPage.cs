using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Audio;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Skin", the character screen: the catalogue as a grid over pages with a dot per page, the
/// character in use as a large figure that jumps when chosen, and the name and description of the
/// character under the focus (or of the one in use).
public sealed class SkinPage : PageClass
{
    public const string Track = "contedefees_0130";
    public const string SelectSound = "SELECT";
    public const string FigureSound = "Korrin 効果音 システム10";
    public const float JumpHeight = 0.5f, JumpTime = 0.3f, FallTime = 0.5f;

    /// The large figure: the character under the focus, as the texts below it are (a silhouette
    /// while locked), else the one in use.
    public Animator? Anim;
    public int Cur_Index;
    public int Max_Index;
    public SceneObject? Point_Group;
    /// The recipe of a page dot.
    public Template? Point_Obj;
    public List<SkinPoint> Point_List = [];
    /// The grid cells; their count is the number of characters per page.
    public List<SkinObj> Obj_List = [];
    public SceneObject? PlayerPos;
    public ParticleEmitter? Effect;

    /// What the focused cell shows: name, description, and whether it is in use, can be chosen or
    /// how it is obtained.
    public Label? Name_txt;
    public Label? Info_txt;
    public Label? State_txt;
    public Image? State_Lock;
    /// Canvas pixels per world unit, for the figure's jump (32 art pixels at 4 each).
    public float UnitPixels = 128;

    // The character whose texts are up; −1 forces a refresh.
    int _shownRow = -1;
    // The character the large figure shows, and whether as a silhouette.
    int _figureRow = -1;
    bool _figureLocked;
    // The catalogue size the grid was laid out for: a page opened before the table arrived fills
    // in once it has.
    int _builtFor;

    /// Owned (status above 1) in the live profile.
    public static bool IsOwned(int row)
    {
        var status = PlayerManager.instance?.m_Data.m_SkinStatus;
        return status is not null && row >= 0 && row < status.Count && status[row] > 1;
    }

    public override void Init()
    {
        BGMManager.instance?.SetBGM(Track);
        Cur_Index = 0;
        Build();
        LoadFigure();
        PlayerIdle();
        var player = PlayerManager.instance;
        if (player is not null) player.NewSkin = false;
    }

    // The grid's pages and dots for the catalogue as it is now.
    void Build()
    {
        int count = SkinManager.instance?.GetSkinCount() ?? 0;
        _builtFor = count;
        int cells = Math.Max(1, Obj_List.Count);
        Max_Index = (count + cells - 1) / cells;
        while (Point_List.Count < Max_Index && Point_Obj is not null)
        {
            var o = Scene.Instantiate(Point_Obj, Point_Group);
            o.LocalScale = Vector3.One;
            var point = o.Get<SkinPoint>();
            if (point is null)
            {
                Log.Error("page dot template has no SkinPoint");
                break;
            }
            point.Index = Point_List.Count;
            point.Init(this);
            Point_List.Add(point);
        }
        LayOutPoints();
        Display();
    }

    // Dots of the pages that exist, centred in a row; a dot beyond them (the table shrank) hides.
    void LayOutPoints()
    {
        const float step = 96;
        float left = -(Max_Index - 1) * step / 2;
        for (int i = 0; i < Point_List.Count; i++)
        {
            var o = Point_List[i].gameObject;
            o.SetActive(i < Max_Index);
            o.LocalPosition = new Vector3(left + i * step, 0, 0);
        }
    }

    public void Display()
    {
        var skins = SkinManager.instance;
        int cells = Obj_List.Count;
        for (int i = 0; i < cells; i++)
        {
            int row = i + cells * Cur_Index;
            if (skins is not null && row < skins.GetSkinCount()) Obj_List[i].SetData(skins.GetData(row), this);
            else Obj_List[i].Hide();
        }
        for (int i = 0; i < Point_List.Count; i++) Point_List[i].Hide();
        if (Cur_Index >= 0 && Cur_Index < Point_List.Count) Point_List[Cur_Index].Show();
        _shownRow = -1;
    }

    public void Previous()
    {
        SEManager.instance?.PlayAudio(SelectSound);
        Cur_Index = Clamp(Cur_Index - 1);
        Display();
    }

    public void Next()
    {
        SEManager.instance?.PlayAudio(SelectSound);
        Cur_Index = Clamp(Cur_Index + 1);
        Display();
    }

    int Clamp(int index) => Math.Clamp(index, 0, Math.Max(0, Max_Index - 1));

    public void SetIndex(int Index)
    {
        Cur_Index = Clamp(Index);
        Display();
    }

    void LoadFigure() => ShowFigure(PlayerManager.instance?.m_Data.CurSkin ?? 0);

    /// The large figure as the row's character: in colour when owned, black like its cell when not.
    void ShowFigure(int row)
    {
        if (Anim is null) return;
        bool locked = !IsOwned(row);
        if (row != _figureRow || Anim.runtimeAnimatorController is null)
            Anim.runtimeAnimatorController = Engine.Resources.Load<AnimatorController>(ArtPaths.Players.UIAnimator(row));
        _figureRow = row;
        _figureLocked = locked;
        if (Anim.gameObject.Get<Image>() is { } image) image.color = locked ? SkinObj.Silhouette : Color.white;
    }

    /// The row the large figure shows and whether it is a silhouette.
    public (int Row, bool Locked) Figure => (_figureRow, _figureLocked);

    public void ShowPlayer()
    {
        LoadFigure();
        PlayerJump();
        Effect?.Play();
        SEManager.instance?.PlayAudio(FigureSound);
    }

    public void HitPlayer()
    {
        SEManager.instance?.PlayAudio(FigureSound);
        Anim?.Play("Land");
    }

    public void Back()
    {
        PageManager.instance?.Open(PageNames.Meun);
        SEManager.instance?.PlayAudio(SelectSound);
        Close();
    }

    public override void OnClose()
    {
        // A jump still in the air would otherwise land on a closed page and leave it mid-way.
        Anim?.gameObject.KillTweens();
    }

    // --- the figure's jump ------------------------------------------------------------------

    public void PlayerJump()
    {
        if (Anim is null || PlayerPos is null) return;
        var figure = Anim.gameObject;
        figure.KillTweens();
        figure.Position = PlayerPos.Position;
        Anim.Play("Air");
        // The canvas runs y down: up is minus.
        figure.TweenPosition(PlayerPos.Position - new Vector3(0, JumpHeight * UnitPixels, 0), JumpTime)
            .SetEase(Ease.OutQuart).OnComplete(this, static p => p.PlayerFall());
    }

    public void PlayerFall()
    {
        if (Anim is null || PlayerPos is null) return;
        Anim.SetFloat("Gravity", -1);
        Anim.gameObject.TweenPosition(PlayerPos.Position, FallTime).SetEase(Ease.InQuart).OnComplete(this, static p => p.PlayerIdle());
    }

    public void PlayerIdle()
    {
        if (Anim is null) return;
        if (PlayerPos is not null) Anim.gameObject.Position = PlayerPos.Position;
        Anim.SetFloat("Gravity", 0);
        Anim.Play("Idle");
    }

    // --- the focused character's texts -----------------------------------------------------

    protected override void Frame()
    {
        if (SkinManager.instance is { IsLoaded: true } skins && skins.GetSkinCount() != _builtFor) Build();
        int row = FocusedRow();
        if (row != _shownRow) ShowInfo(row);
    }

    /// The cell under the pointer or the focus, else the character in use.
    public int FocusedRow()
    {
        for (int i = 0; i < Obj_List.Count; i++)
        {
            var cell = Obj_List[i];
            if (cell.m_Data is not null && cell.Btn is { IsHighlighted: true }) return cell.Row;
        }
        return PlayerManager.instance?.m_Data.CurSkin ?? 0;
    }

    void ShowInfo(int row)
    {
        _shownRow = row;
        ShowFigure(row);
        var texts = LanguageManager.instance;
        var skins = SkinManager.instance;
        if (texts is null || skins is null || row < 0 || row >= skins.GetSkinCount()) return;
        if (Name_txt is not null) Name_txt.text = texts.GetText(TextKeys.SkinName(row));
        if (Info_txt is not null) Info_txt.text = texts.GetText(TextKeys.SkinInfo(row));
        bool owned = IsOwned(row);
        int state = !owned ? (skins.GetData(row).m_Ref.GetType == "STORE" ? TextRows.Skin_FromEgg : TextRows.Skin_FromAchievement)
            : row == PlayerManager.instance?.m_Data.CurSkin ? TextRows.Skin_Selected : TextRows.Skin_Select;
        if (State_txt is not null) State_txt.text = texts.GetText(state);
        State_Lock?.gameObject.SetActive(!owned);
        // The lock stands just before the centred line, whatever its length in this language.
        if (State_Lock is not null && State_txt is not null && !owned)
        {
            var line = State_txt.gameObject.LocalPosition;
            float half = TextSize.ShownWidth(Engine, State_txt) / 2;
            State_Lock.gameObject.LocalPosition = new Vector3(line.X - half - State_Lock.size.X / 2 - 8, line.Y, 0);
        }
    }
}
