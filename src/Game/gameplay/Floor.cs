using System.Numerics;
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Physics;

namespace Dropling.Game.Gameplay;

/// One platform of the shaft, re-used many times a run: each placement gives it a new type, and
/// the type decides what a contact with the character does.
public sealed class Floor : Behaviour
{
    public const int Normal = 0, Spiked = 1, Spring = 2, Cloud = 3, ConveyorRight = 4, ConveyorLeft = 5;
    const int MaxCountdowns = 8;

    public int Index;
    public FloorData m_Data;
    /// One look per type code; exactly one is shown.
    public List<SceneObject> Type_List = [];
    /// Entry 2 is the spring's animation and entry 3 the cloud's; entries may be empty.
    public List<Animator?> Anims = [];
    public BoxCollider2D? Col2D;
    public bool IsContinuous;
    public bool IsGet;
    public int GetNum;

    // The cloud's countdowns: each landing runs its own, and they end when the floor is hidden,
    // as routines of this object would. Kept in place so a landing allocates nothing.
    readonly float[] _countdown = new float[MaxCountdowns];
    readonly long[] _countdownFrame = new long[MaxCountdowns];
    int _countdowns;

    public void Init(int index)
    {
        Index = index;
        gameObject.Position = new Vector3(0, 1.92f - 0.48f * index, 0);
        gameObject.SetActive(false);
    }

    public new int GetType() => m_Data.Type;

    /// Changes the type and its look only: coins, contact mode, collider and visibility stay.
    public void SetData(int _Type)
    {
        m_Data.Type = _Type;
        ShowLook(_Type);
    }

    public void SetData(FloorData Data)
    {
        IsGet = false;
        GetNum = 1;
        m_Data = Data;
        ShowCol2d();
        gameObject.Position = new Vector3(Data.Pos, 0);
        gameObject.SetActive(Data.IsActive);
        ShowLook(m_Data.Type);
        switch (m_Data.Type)
        {
            case Spring:
                GetNum = 3;
                IsContinuous = false;
                break;
            case ConveyorRight:
            case ConveyorLeft:
                IsContinuous = true;
                break;
            default:
                IsContinuous = false;
                break;
        }
    }

    void ShowLook(int type)
    {
        for (int i = 0; i < Type_List.Count; i++) Type_List[i].SetActive(false);
        if ((uint)type < (uint)Type_List.Count) Type_List[type].SetActive(true);
        else Log.Warning("floor has no look for type " + type);
    }

    public void Hit(PlayerControl player)
    {
        var gm = GameManager.instance;
        if (gm is null || gm.GameStatus != 1) return;
        switch (m_Data.Type)
        {
            case Spiked:
                player.Hurt(4);
                break;
            case Spring:
                player.Jump();
                PlayHit(Spring);
                break;
            case Cloud:
                PlayHit(Cloud);
                HideTimer(0.5f);
                break;
            case ConveyorRight:
                player.gameObject.Position += new Vector3(0.01f, 0, 0);
                break;
            case ConveyorLeft:
                player.gameObject.Position -= new Vector3(0.01f, 0, 0);
                break;
        }
        if (IsGet) return;
        GetNum -= 1;
        if (GetNum <= 0) IsGet = true;
        PayCoin();
    }

    void PlayHit(int anim)
    {
        if (anim < Anims.Count) Anims[anim]?.Play(ArtPaths.Floors.HitState);
    }

    void PayCoin()
    {
        var coin = MoneyPool.instance?.GetObj();
        if (coin is null) return;
        coin.Init();
        var p = gameObject.Position;
        coin.gameObject.Position = new Vector3(p.X, p.Y, p.Z - 0.2f);
        coin.Move();
    }

    /// Counts `Value` seconds of frames spent running, then opens the collider gap. Checked once
    /// per frame from the frame after the landing; it stands still while the run is not running.
    public void HideTimer(float Value)
    {
        if (!gameObject.ActiveInHierarchy) return;
        if (_countdowns == MaxCountdowns)
        {
            Log.Warning("cloud floor " + gameObject.Name + ": too many countdowns");
            return;
        }
        _countdown[_countdowns] = Value;
        _countdownFrame[_countdowns] = Engine.FrameCount;
        _countdowns++;
    }

    protected override void Frame()
    {
        if (_countdowns == 0) return;
        var gm = GameManager.instance;
        if (gm is null || gm.GameStatus != 1) return;
        for (int i = 0; i < _countdowns; i++)
        {
            if (_countdownFrame[i] == Engine.FrameCount) continue;
            _countdown[i] -= Engine.DeltaTime;
            if (_countdown[i] > 0) continue;
            _countdowns--;
            _countdown[i] = _countdown[_countdowns];
            _countdownFrame[i] = _countdownFrame[_countdowns];
            i--;
            HideCol2d();
        }
    }

    protected override void Hidden() => _countdowns = 0;

    /// The collider goes away for 0.5 s, whether or not the run is running; recycling the floor
    /// does not cancel it.
    public void HideCol2d()
    {
        if (Col2D is not null) Col2D.enabled = false;
        Engine.Tweens.Value(0, 0, 0.5f).OnComplete(this, static f => f.ShowCol2d());
    }

    public void ShowCol2d()
    {
        if (Col2D is not null) Col2D.enabled = true;
    }

    public void Hide() => gameObject.SetActive(false);

    public void Stop() => SetAnimSpeed(0);

    public void Play() => SetAnimSpeed(1);

    void SetAnimSpeed(float speed)
    {
        for (int i = 0; i < Anims.Count; i++)
            if (Anims[i] is { } a) a.speed = speed;
    }

    public bool GetHitType() => IsContinuous;
}
