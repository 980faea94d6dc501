using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Audio;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Physics;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// The character steered down the shaft. Gravity pulls its body down and floors carry it up; the
/// player only shifts it sideways, by moving its position on every physics step. It owns the hit
/// points and counts the run's events for the achievements.
public sealed class PlayerControl : Behaviour
{
    const string FlashValue = ArtPaths.Players.FlashValue;

    public int ID;
    public TextMesh? Txt;
    /// Parameters "Speed", "Gravity", "Stand"; trigger "Jump"; state "Hurt".
    public Animator? Anim;
    public SpriteRenderer? Render;
    public BoxCollider2D? Col2d;
    public Rigidbody2D? Rb2d;
    public int JumpCount;
    /// Sideways step per physics step.
    public float Speed = 0.01f;
    /// The body's vertical velocity as read in the last step.
    public float Gravity;
    public float Horizontal;
    public float JumpPower = 110;
    public bool IsStand;
    public int Dir;
    public int MapLayer;
    public int HP;
    public int MaxHP = 12;
    public Joystick? m_Joystick;
    /// Input is ignored while set (0.15 s after a hurt).
    public bool IsHurt;
    public ParticleEmitter? SmokeEffect;
    public ParticleEmitter? JumpEffect;
    public ParticleEmitter? RevivalEffect;
    public SceneObject? RevivalObj;
    public int JUMP_Value;
    public int CLOUD_Value;
    /// Hurts in this run; 0 means not hurt yet.
    public int NOHURT_Value;
    public int FLOORHURT_Value;
    public int TOPHURT_Value;
    public int HURTHP_Value;
    public Vector2 TempVelocity;
    /// The view's shake on a hurt or a death, and the figure that plays the death; scene content.
    public ViewShake? Shake;
    public DeathEffect? DeathFx;

    protected override void Started() => Init();

    public void Init()
    {
        gameObject.SetActive(true);
        HP = MaxHP;
        GameUI.instance?.DisplayHP(HP);
        // The number over the character too: it still read 0 from the last death.
        ShowHP();
        gameObject.Position = Vector3.Zero;
        Flash = 0;
        DeathFx?.Stop();
        Play();
    }

    public void ResetAchievementValue()
    {
        JUMP_Value = 0;
        CLOUD_Value = 0;
        NOHURT_Value = 0;
        FLOORHURT_Value = 0;
        TOPHURT_Value = 0;
        HURTHP_Value = 0;
    }

    public void Play()
    {
        if (Anim is not null) Anim.speed = 1;
    }

    public void Stop()
    {
        if (Anim is not null) Anim.speed = 0;
    }

    public void Pause()
    {
        if (Rb2d is not null)
        {
            TempVelocity = Rb2d.velocity;
            Rb2d.Sleep();
        }
        Stop();
    }

    public void Continue()
    {
        if (Rb2d is not null) Rb2d.velocity = TempVelocity;
        Play();
    }

    public void SetSpeed(float value) => Speed = value;

    public void SetJumpPower(float value) => JumpPower = value;

    public void SetGravity(float Value)
    {
        if (Rb2d is not null) Rb2d.gravityScale = Value;
    }

    // --- controls --------------------------------------------------------------------------

    protected override void PhysicsStep()
    {
        var gm = GameManager.instance;
        if (IsHurt || gm is null || gm.GameStatus != GameManager.StateRunning) return;
        if (gm.Control_Mode == 0) TouchControl();
        else OneHandControl(gm);
        KeyboardControl();
    }

    /// Holding right of the middle walks right, left of it walks left. A press that began on a
    /// control (the pause button) is the control's, not the character's.
    void TouchControl()
    {
        var input = Engine.Input;
        var cam = Engine.MainCamera;
        Horizontal = 0;
        if (input.PointerHeld && !Engine.UI.PointerOverUI && cam is not null)
            Horizontal = cam.ScreenToWorldPoint(input.PointerPosition).X;
        Dir = 0;
        if (Horizontal != 0)
        {
            Dir = Horizontal > 0 ? 1 : -1;
            Horizontal = Speed * Dir;
            Walk(Horizontal);
        }
        AnimationUpdate();
    }

    /// Only the sign of the stick counts, not how far it is pushed.
    void OneHandControl(GameManager gm)
    {
        if (gm.GameStatus != GameManager.StateRunning) return;
        var input = Engine.Input;
        var cam = Engine.MainCamera;
        if (input.PointerPressed && !Engine.UI.PointerOverUI && cam is not null && m_Joystick is not null)
        {
            var w = cam.ScreenToWorldPoint(input.PointerPosition);
            m_Joystick.gameObject.Position = new Vector3(w.X, w.Y, 0);
        }
        Dir = 0;
        float stick = m_Joystick?.Horizontal ?? 0;
        if (stick != 0)
        {
            Dir = stick > 0 ? 1 : -1;
            Horizontal = Speed * Dir;
            Walk(Horizontal);
        }
        AnimationUpdate();
    }

    /// In every mode; adds to a touch in the same direction.
    void KeyboardControl()
    {
        Horizontal = Engine.Input.GetAxisRaw("Horizontal") * Speed;
        if (Horizontal != 0)
        {
            Dir = Horizontal > 0 ? 1 : -1;
            Walk(Horizontal);
        }
        AnimationUpdate();
    }

    void Walk(float dx)
    {
        if (Render is not null) Render.flipX = Dir == -1;
        gameObject.Position += new Vector3(dx, 0, 0);
    }

    void AnimationUpdate()
    {
        Gravity = Rb2d?.velocity.Y ?? 0;
        if (Gravity < -0.01f) IsStand = false;
        if (Anim is null) return;
        Anim.SetFloat("Speed", Math.Abs(Dir));
        Anim.SetFloat("Gravity", Gravity);
        Anim.SetBool("Stand", IsStand);
    }

    // --- events ----------------------------------------------------------------------------

    /// A push of `JumpPower` for one physics step from a standstill (a force, not an impulse).
    public void Jump()
    {
        Anim?.SetTrigger("Jump");
        if (Rb2d is not null)
        {
            Rb2d.Sleep();
            Rb2d.AddForce(new Vector2(0, JumpPower));
        }
        IsStand = false;
        JumpEffect?.Play();
        SEManager.instance?.PlayAudio("Korrin 効果音 システム10");
    }

    public void AddHP(int Value) => AddHP(Value, MaxHP);

    void AddHP(int Value, int ceiling)
    {
        HP = Math.Clamp(HP + Value, 0, ceiling);
        GameUI.instance?.DisplayHP(HP);
        ShowHP();
        SEManager.instance?.PlayAudio("Drop");
    }

    public void Hurt(int Value)
    {
        HURTHP_Value += Value;
        HP -= Value;
        GameUI.instance?.DisplayHP(HP);
        // Death does not cut the hurt short: the flash and timers below still run.
        if (HP <= 0) Die();
        ShowHP();
        Anim?.Play(ArtPaths.Players.HurtState);
        SEManager.instance?.PlayAudio("Hurt_2");
        Shake?.Shake(1f);
        // Both run whether or not the run is running, and on after a death.
        IsHurt = true;
        Engine.Tweens.Timer(0.15f).OnComplete(this, static p => p.IsHurt = false);
        StartFlash();
        Engine.Tweens.To(this, static p => p.Flash, static (p, v) => p.Flash = v, 0f, 0.2f)
            .SetTarget(this)
            .OnComplete(this, static p =>
            {
                if (p.Col2d is not null) p.Col2d.enabled = true;
            });
        NOHURT_Value += 1;
    }

    public void Die()
    {
        Log.Info("角色死亡");
        HP = 0;
        GameUI.instance?.DisplayHP(HP);
        ShowHP();
        SEManager.instance?.PlayAudio("Die");
        // The figure takes the character's place as it is hidden; nothing below waits for it.
        if (gameObject.ActiveSelf) DeathFx?.Play(this);
        Shake?.Shake(1.6f);
        gameObject.SetActive(false);
        var gm = GameManager.instance;
        bool offerRevival = gm is not null && !gm.IsRevival && (OpenmediationManager.instance?.RewardCheck() ?? false);
        PageManager.instance?.Open(offerRevival ? PageNames.Revival : PageNames.Result);
        gm?.Over();
    }

    /// Called right after `Init` by the run controller: back on the floor nearest the middle.
    public void Revival()
    {
        var floor = FloorManager.instance?.GetRevivalFloor();
        if (floor is not null)
        {
            var p = floor.gameObject.Position;
            gameObject.Position = new Vector3(p.X, p.Y, 0);
        }
        RevivalObj?.SetActive(true);
        RevivalEffect?.Play();
        SEManager.instance?.PlayAudio("Korrin 効果音 ワンポイント07");
        Engine.Tweens.Timer(0.5f).OnComplete(this, static p => p.RevivalObj?.SetActive(false));
    }

    // The hurt's 0.2 s tween runs on every hurt, since its end gives the collider back; what it
    // draws is scaled by this: 0 for a hurt within MinFlashGap of the last flash (no more than
    // three flashes a second) and for every hurt with reduced motion.
    float _flashLevel, _flashPeak;
    double _lastFlashAt = double.NegativeInfinity;

    void StartFlash()
    {
        double now = Engine.Time;
        bool shown = !ReducedMotion.IsOn(Engine) && now - _lastFlashAt >= ReducedMotion.MinFlashGap;
        if (shown) _lastFlashAt = now;
        _flashPeak = shown ? 1 : 0;
        Flash = 1;
    }

    /// The hurt tween's level, 1 at the hurt; the sprite's "_FlashValue" (0 plain, 1 fully white)
    /// shows it as far as the flash is allowed.
    float Flash
    {
        get => _flashLevel;
        set
        {
            _flashLevel = value;
            Render?.SetFloat(FlashValue, value * _flashPeak);
        }
    }

    void ShowHP()
    {
        if (Txt is not null) Txt.text = NumberText.Of(HP);
    }

    // --- contacts --------------------------------------------------------------------------

    protected override void ContactBegin(in Contact contact)
    {
        switch (contact.Tag)
        {
            case "Floor":
                FloorContact(contact);
                break;
            case "TopTrap":
                if (GameManager.instance is not { GameStatus: GameManager.StateRunning }) return;
                Hurt(4);
                TOPHURT_Value += 1;
                // Drops through the floor it stands on until the hurt flash ends.
                if (Col2d is not null) Col2d.enabled = false;
                break;
            case "DieHit":
                Die();
                break;
            case "Player":
                if (contact.OtherPosition.Y < gameObject.Position.Y)
                {
                    IsStand = true;
                    JumpCount = 0;
                }
                break;
        }
    }

    void FloorContact(in Contact contact)
    {
        var profile = GameManager.instance?.Recording == false ? null : PlayerManager.instance;
        if (profile is not null) profile.m_Data.Hit += 1;
        // Only a landing from above counts; a bump from below stops here.
        if (contact.OtherPosition.Y >= gameObject.Position.Y) return;
        SEManager.instance?.PlayAudio("Land");
        SmokeEffect?.Play();
        IsStand = true;
        JumpCount = 0;
        var floor = contact.Other.Get<Floor>();
        // A landing on spikes is a net loss of three: at full health its heal may not be lost to
        // the ceiling before the spikes take four. Spikes hurt only in a running run, and then
        // only may the heal go past the ceiling.
        bool spikesWillHurt = floor is not null && floor.GetType() == Floor.Spiked && GameManager.instance?.GameStatus == GameManager.StateRunning;
        AddHP(1, spikesWillHurt ? MaxHP + 1 : MaxHP);
        if (floor is null) return;
        floor.Hit(this);
        switch (floor.GetType())
        {
            case Floor.Cloud: CLOUD_Value += 1; break;
            case Floor.Spring: JUMP_Value += 1; break;
            case Floor.Spiked: FLOORHURT_Value += 1; break;
        }
    }

    protected override void ContactStay(in Contact contact)
    {
        if (contact.Tag != "Floor" || contact.OtherPosition.Y >= gameObject.Position.Y) return;
        var floor = contact.Other.Get<Floor>();
        if (floor is not null && floor.GetHitType()) floor.Hit(this);
    }
}
