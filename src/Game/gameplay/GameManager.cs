using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// One run of the game: its state, running time, level and the difficulty ramp that follows from
/// the level, the coins picked up, and the control mode. Per-step work of the run happens only
/// while `GameStatus` is 1.
public sealed class GameManager : Behaviour
{
    public const int StateWaiting = 0, StateRunning = 1, StatePaused = 2, StateOver = 3;

    public static GameManager? instance => Singleton<GameManager>.Get("找不到 GameManager");

    public PlayerControl? player;
    /// Running time: the sum of the step lengths of every step taken while running.
    public float Timer;
    public int FloorLevel;
    /// The level is shown through the HUD; this one is never written.
    public Label? Level_txt;
    public bool IsRevival;
    /// 0 waiting, 1 running, 2 paused, 3 over.
    public int GameStatus;
    public float Map_SpeedValue = 0.005f;
    public float Map_MinSpeed = 0.008f;
    public float Map_MaxSpeed = 0.019f;
    public float Player_SpeedValue = 0.005f;
    public float Player_MinSpeed = 0.018f;
    public float Player_MaxSpeed = 0.025f;
    public float Player_GravityValue = 0.4f;
    public float Player_MinGravity = 0.4f;
    public float Player_MaxGravity = 0.8f;
    public float Player_JumpValue = 110;
    public float Player_MinJump = 100;
    public float Player_MaxJump = 160;
    /// `FloorLevel` / 100, not capped.
    public float Progress;
    public int Money;
    /// 0 two-hand mode (screen halves), 1 one-hand mode (joystick).
    public int Control_Mode;
    /// Off for the demo behind the title screen: a run nobody plays leaves the profile, the
    /// achievements and the advertisement count as they were.
    public bool Recording = true;
    public SceneObject? OneHandObj;
    public SceneObject? TwoHandObj;

    protected override void Created()
    {
        Engine.TargetFrameRate = 60;
        SetControlMode(Engine.Preferences.GetInt("Control_Mode", 0));
    }

    protected override void PhysicsStep()
    {
        if (GameStatus != StateRunning) return;
        Timer += Engine.FixedDeltaTime;
        // The speed of the previous step: 0 on the first step after Init, so that step gives level 0.
        FloorLevel = (int)MathF.Floor(Timer * 0.5f * Map_SpeedValue * 100);
        if (Recording && player is not null && player.NOHURT_Value == 0)
            AchievementManager.instance?.SetAchievementValue("NOHURT", FloorLevel);
        GameUI.instance?.DisplayLevel(FloorLevel);
        Progress = FloorLevel / 100f;
        // Past level 100 the ramp keeps the values it had there.
        if (Progress > 1) return;
        Map_SpeedValue = Lerp(Map_MinSpeed, Map_MaxSpeed, Progress);
        FloorManager.instance?.SetSpeed(Map_SpeedValue);
        Player_SpeedValue = Lerp(Player_MinSpeed, Player_MaxSpeed, Progress);
        Player_GravityValue = Lerp(Player_MinGravity, Player_MaxGravity, Progress);
        Player_JumpValue = Lerp(Player_MinJump, Player_MaxJump, Progress);
        if (player is null) return;
        player.Speed = Player_SpeedValue;
        player.SetGravity(Player_GravityValue);
        player.JumpPower = Player_JumpValue;
    }

    public void Init()
    {
        // A run ended from the pause page leaves its character standing where it was; a death
        // has already taken it away. Either way none stays over the menu's stage.
        if (GameStatus == StateOver && player is not null && player.gameObject.ActiveSelf) player.gameObject.SetActive(false);
        FloorManager.instance?.Init();
        Timer = 0;
        FloorLevel = 0;
        Player_SpeedValue = 0;
        Player_GravityValue = 0;
        Player_JumpValue = 0;
        GameStatus = StateWaiting;
        Map_SpeedValue = 0;
        Money = 0;
        IsRevival = false;
    }

    /// Any value but 0 and 1 hides both control objects.
    public void SetControlMode(int Index)
    {
        Control_Mode = Index;
        OneHandObj?.SetActive(Index == 1);
        TwoHandObj?.SetActive(Control_Mode == 0);
        Engine.Preferences.SetInt("Control_Mode", Control_Mode);
    }

    public void Play()
    {
        GameStatus = StateRunning;
        player?.Init();
        player?.ResetAchievementValue();
    }

    public void Pause()
    {
        GameStatus = StatePaused;
        player?.Pause();
        FloorManager.instance?.StopAll();
    }

    public void Continue()
    {
        GameStatus = StateRunning;
        player?.Continue();
        FloorManager.instance?.PlayAll();
    }

    public void Over()
    {
        GameStatus = StateOver;
        var achievements = Recording ? AchievementManager.instance : null;
        if (achievements is not null)
        {
            achievements.AddAchievementValue("DIE", 1);
            if (player is not null)
            {
                achievements.SetAchievementValue("JUMP", player.JUMP_Value);
                achievements.SetAchievementValue("HURT", player.HURTHP_Value);
                achievements.SetAchievementValue("CLOUD", player.CLOUD_Value);
                achievements.SetAchievementValue("FLOORHURT", player.FLOORHURT_Value);
                achievements.SetAchievementValue("TOPHURT", player.TOPHURT_Value);
            }
            // The result screen records this run's level as the best only after the death; the
            // counter is fed the best as it will stand then, or a new best would count a run late.
            var profile = PlayerManager.instance;
            if (profile is not null) achievements.SetAchievementValue("LEVEL", Math.Max(profile.m_Data.BestLevel, FloorLevel));
        }
        player?.Pause();
        FloorManager.instance?.StopAll();
        if (Recording) OpenmediationManager.instance?.AddInterstitialNum();
    }

    /// The state stays 3 until the countdown page closes and calls `Continue`.
    public void Revival()
    {
        IsRevival = true;
        player?.Init();
        player?.Revival();
        PageManager.instance?.Open(PageNames.Reciprocal);
    }

    public void AddMoney(int Value)
    {
        // A coin still rising when the character died bursts without paying: the run's coins were
        // settled at the death, as the result screen shows them.
        if (GameStatus == StateOver) Value = 0;
        Money += Value;
        int banked = PlayerManager.instance?.m_Data.Money ?? 0;
        GameUI.instance?.DisplayGameMoney(Money + banked);
    }

    public void GetMoney()
    {
        if (Recording) PlayerManager.instance?.GetMoney(Money);
        Money = 0;
    }

    public void GetMoney(int Value)
    {
        Log.Info("取得金錢:" + Value);
        PlayerManager.instance?.GetMoney(Value);
    }

    public int GetLevel() => FloorLevel;

    public float GetTimer() => Timer;

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}
