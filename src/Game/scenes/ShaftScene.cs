using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Physics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The objects of the play field, for those who drive or inspect a run.
public sealed class Shaft
{
    public required GameManager Game { get; init; }
    public required FloorManager Floors { get; init; }
    public required PlayerControl Player { get; init; }
    public required Camera Camera { get; init; }
    public required Joystick Joystick { get; init; }
    public required SceneObject TopTrap { get; init; }
    public required SceneObject DieHit { get; init; }
    public required SceneObject OneHand { get; init; }
    public required SceneObject TwoHand { get; init; }
    /// Inner faces of the side walls: the character's feet stay between them.
    public required float InnerLeft { get; init; }
    public required float InnerRight { get; init; }
}

/// Lays out the play field: camera, walls, the trap along the top, the boundary below, the floors
/// and their spawn points, the character, and the objects of the two control modes. The layout
/// numbers of the shaft live here.
public static class ShaftScene
{
    // The view: 5.625 × 10 units with its top edge at y = 5 (32 art pixels per unit).
    public const float ViewTop = 5f;
    public const float ViewHalfWidth = 2.8125f;
    public const float WallWidth = 0.25f;
    public const float InnerHalfWidth = ViewHalfWidth - WallWidth;
    public const float FloorWidth = 1.5f, FloorHeight = 0.25f;
    public const float PlayerWidth = 0.4f, PlayerHeight = 0.55f;
    public const float TrapHeight = 0.3125f;
    public const float TrapBottom = ViewTop - TrapHeight;
    /// Floors are taken down just before a character riding one would touch the trap: it rests
    /// 0.015 above the floor, and contacts begin 0.02 short of touching; 0.01 to spare. The
    /// character rises on by itself into the trap, which alone stops it, so it drops away and is
    /// hurt once. Were the floor still pushing it up, it would keep rising and touch the trap
    /// again when its collider came back.
    public const float TopPosY = TrapBottom - PlayerHeight - FloorHeight / 2 - 0.045f;
    /// Just below the bottom edge, so a character that falls out is out of sight when it dies.
    public const float DieHitY = -5.9f;
    /// Vertical room between rows: the character fits under the floor above with some air.
    public const float Space = 0.96f;
    /// Length of the wall and background strips, from the view's top edge down.
    public const float WallLength = 12.5f;
    /// Twelve rows span the view and reach below the boundary, where new floors appear.
    public const int FloorCount = 12;
    public static readonly float[] SpawnX = [-1.8f, -1.2f, -0.6f, 0f, 0.6f, 1.2f, 1.8f];
    /// Draw entry → floor type: the plain floor, then spikes (the only other one at the start),
    /// then spring, cloud and the two conveyors as the run progresses.
    public static readonly int[] Types = [0, 1, 2, 3, 4, 5];

    public static Shaft Build(Scene scene)
    {
        var res = scene.Engine.Resources;

        var cam = new Camera { backgroundColor = new Color(0.06f, 0.07f, 0.12f) };
        var shake = new ViewShake();
        scene.Add("Main Camera", tag: "MainCamera").At(0, 0, -10).With(cam).With(new fix_camera { camera = cam }).With(shake);

        // The background and the walls repeat every five units; drawn from the top edge down past
        // the boundary so a taller screen is covered too.
        var bg = new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.Background, ShaftArt.BackgroundStandIn),
            drawSize = new Vector2(ViewHalfWidth * 2, WallLength),
            sortingOrder = -20,
        };
        scene.Add("Bg").At(0, ViewTop - WallLength / 2, 1).With(bg);

        var wells = BuildWalls(scene, res);

        var trapSprite = new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.TopTrap, ShaftArt.TopTrapStandIn),
            drawSize = new Vector2(ViewHalfWidth * 2, TrapHeight),
            sortingOrder = 9,
        };
        // Its pivot is the top edge of the view.
        var trap = scene.Add("TopTrap", tag: "TopTrap").At(0, ViewTop)
            .With(new BoxCollider2D(ViewHalfWidth * 2, TrapHeight) { offset = new Vector2(0, -TrapHeight / 2) }).With(trapSprite);
        var dieHit = scene.Add("DieHit", tag: "DieHit").At(0, DieHitY).With(new BoxCollider2D(10, 0.2f));
        var topPos = scene.Add("TopPos").At(0, TopPosY);

        var spawnGroup = scene.Add("SpwanPos").At(0, DieHitY);
        var spawns = new List<SceneObject>(SpawnX.Length);
        for (int i = 0; i < SpawnX.Length; i++) spawns.Add(scene.Add("Spwan" + i, spawnGroup).At(SpawnX[i], 0));

        var floorGroup = scene.Add("FloorGroup");
        var floors = BuildFloors(scene, floorGroup);

        var player = BuildPlayer(scene, res);
        player.Shake = shake;
        var (twoHand, oneHand, joystick) = BuildControls(scene, res);
        player.m_Joystick = joystick;

        scene.Add("RandomManager").With(new RandomManager());
        var floorManager = new FloorManager
        {
            TopPos = topPos,
            camera = cam,
            FloorGroup = floorGroup,
            Floors = floors,
            SpwanPos = spawns,
            Types = (int[])Types.Clone(),
            Space = Space,
            Wells = wells,
            Bg = bg,
        };
        scene.Add("FloorManager").With(floorManager);
        var game = new GameManager { player = player, OneHandObj = oneHand, TwoHandObj = twoHand };
        scene.Add("GameManager").With(game);

        return new Shaft
        {
            Game = game,
            Floors = floorManager,
            Player = player,
            Camera = cam,
            Joystick = joystick,
            TopTrap = trap,
            DieHit = dieHit,
            OneHand = oneHand,
            TwoHand = twoHand,
            InnerLeft = -InnerHalfWidth,
            InnerRight = InnerHalfWidth,
        };
    }

    /// One repeating strip a side, and one tall frictionless collider a side so the character
    /// slides down a wall it walks into.
    static SpriteRenderer[] BuildWalls(Scene scene, Platform.Resources res)
    {
        var group = scene.Add("Wells");
        var list = new SpriteRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1 : 1;
            float x = side * (ViewHalfWidth - WallWidth / 2);
            var path = i == 0 ? ShaftArt.WallLeft : ShaftArt.WallRight;
            var sprite = res.LoadSprite(path);
            var r = new SpriteRenderer
            {
                sprite = sprite ?? ShaftArt.WallStandIn(),
                drawSize = new Vector2(WallWidth, WallLength),
                flipX = sprite is null && side > 0,
                sortingOrder = 8,
            };
            scene.Add("Well" + i, group).At(x, ViewTop - WallLength / 2).With(r);
            list[i] = r;
            scene.Add(side < 0 ? "WallLeft" : "WallRight", tag: "Wall").At(x, 0)
                .With(new BoxCollider2D(WallWidth, 40) { friction = 0 });
        }
        return list;
    }

    static List<Floor> BuildFloors(Scene scene, SceneObject group)
    {
        var res = scene.Engine.Resources;
        var looks = new Sprite[6];
        var controllers = new IAnimatorController?[6];
        var belts = new Sprite?[6];
        for (int t = 0; t < 6; t++)
        {
            int type = t;
            looks[t] = ShaftArt.Sprite(res, ShaftArt.FloorSprites[t], () => ShaftArt.FloorStandIn(type));
            controllers[t] = ShaftArt.Animator(res, ShaftArt.FloorAnimators[t]);
            belts[t] = ShaftArt.OptionalSprite(res, ShaftArt.FloorBelts[t]);
        }
        var floors = new List<Floor>(FloorCount);
        for (int i = 0; i < FloorCount; i++)
        {
            var obj = scene.Add("Floor" + i, group, "Floor").At(0, 1.92f - 0.48f * i);
            var col = new BoxCollider2D(FloorWidth, FloorHeight);
            obj.Add(col);
            var typeList = new List<SceneObject>(6);
            var anims = new List<Animator?>(6);
            for (int t = 0; t < 6; t++)
            {
                var look = scene.Add("Type" + t, obj).With(new SpriteRenderer { sprite = looks[t] });
                Animator? anim = null;
                if (ShaftArt.FloorAnimators[t] is not null)
                {
                    anim = new Animator { runtimeAnimatorController = controllers[t] };
                    look.Add(anim);
                }
                if (belts[t] is { } belt)
                {
                    // Over the belt of the conveyor picture: 36 px wide, its middle half a pixel up.
                    var beltRender = new SpriteRenderer { sprite = belt, drawSize = belt.WorldSize, sortingOrder = 1 };
                    scene.Add("Belt", look).At(0, 0.5f / ShaftArt.PixelsPerUnit).With(beltRender)
                        .With(new ConveyorBelt { Belt = beltRender, Direction = t == Floor.ConveyorRight ? 1 : -1 });
                }
                look.SetActive(t == 0);
                typeList.Add(look);
                anims.Add(anim);
            }
            var floor = new Floor { Type_List = typeList, Anims = anims, Col2D = col };
            obj.Add(floor);
            floors.Add(floor);
        }
        return floors;
    }

    static PlayerControl BuildPlayer(Scene scene, Platform.Resources res)
    {
        const int skin = 0;
        var rb = new Rigidbody2D { gravityScale = 0.4f, mass = 1 };
        var col = new BoxCollider2D(PlayerWidth, PlayerHeight) { offset = new Vector2(0, PlayerHeight / 2), friction = 0 };
        var render = new SpriteRenderer { sprite = ShaftArt.Sprite(res, ShaftArt.PlayerSprite(skin), ShaftArt.PlayerStandIn), sortingOrder = 5 };
        var puff = ShaftArt.OptionalSprite(res, ShaftArt.SmokeParticle);
        var star = ShaftArt.OptionalSprite(res, ShaftArt.JumpParticle);
        var dot = ShaftArt.OptionalSprite(res, ShaftArt.RevivalParticle);
        var anim = new Animator { runtimeAnimatorController = ShaftArt.Animator(res, ShaftArt.PlayerAnimator(skin)) };
        var obj = scene.Add("Player", tag: "Player").With(rb).With(col).With(render).With(anim);

        var txt = new TextMesh { characterSize = 0.3f, sortingOrder = 10 };
        scene.Add("HP", obj).At(0, 0.85f).With(txt);
        var smoke = new ParticleEmitter(12)
        {
            sprite = puff,
            burstCount = 6, lifetime = 0.35f, speedMin = 0.3f, speedMax = 0.8f, spreadDegrees = 140,
            startSize = 0.12f, endSize = 0.03f, color = new Color(0.9f, 0.9f, 0.95f, 0.8f), sortingOrder = 6,
        };
        scene.Add("SmokeEffect", obj).With(smoke);
        var jump = new ParticleEmitter(16)
        {
            sprite = star,
            burstCount = 10, lifetime = 0.4f, speedMin = 0.8f, speedMax = 1.6f, spreadDegrees = 90, directionDegrees = -90,
            startSize = 0.1f, endSize = 0.02f, color = new Color(0.6f, 1f, 0.5f, 0.9f), sortingOrder = 6,
        };
        scene.Add("JumpEffect", obj).With(jump);
        var revival = new ParticleEmitter(24)
        {
            sprite = dot,
            burstCount = 20, lifetime = 0.6f, speedMin = 0.5f, speedMax = 1.2f,
            startSize = 0.15f, endSize = 0.02f, color = new Color(1f, 1f, 0.6f, 1f), sortingOrder = 6,
        };
        scene.Add("RevivalEffect", obj).At(0, 0.3f).With(revival);
        var glow = new SpriteRenderer { sprite = ShaftArt.Sprite(res, ShaftArt.RevivalGlow, ShaftArt.RevivalGlowStandIn), sortingOrder = 4 };
        var revivalObj = scene.Add("RevivalObj", obj).With(glow)
            .With(new Animator { runtimeAnimatorController = ShaftArt.Animator(res, ShaftArt.RevivalAnimator) }).Hidden();

        // Its own object, not the character's child: the character is hidden the moment it dies.
        var deathRender = new SpriteRenderer { sortingOrder = 7 };
        var deathAnim = new Animator { runtimeAnimatorController = anim.runtimeAnimatorController };
        var death = new DeathEffect { Render = deathRender, Anim = deathAnim };
        scene.Add("DeathEffect").With(deathRender).With(deathAnim).With(death).Hidden();

        var player = new PlayerControl
        {
            Txt = txt, Anim = anim, Render = render, Col2d = col, Rb2d = rb,
            SmokeEffect = smoke, JumpEffect = jump, RevivalEffect = revival, RevivalObj = revivalObj,
            DeathFx = death,
        };
        obj.Add(player);
        return player;
    }

    /// Canvas pixels per world unit of the view the layout is drawn for.
    const float LayoutPixelsPerUnit = Canvas.Height / (2 * ViewTop);
    /// Room between the in-run controls and the banner strip, canvas pixels.
    const float BannerGap = 16;
    /// The touch hints are 24 art pixels, 0.75 units; the joystick's base 40, 1.25 units.
    public const float TouchHintSize = 0.75f, JoystickSize = 1.25f;

    /// The height of a control's centre that leaves its bottom edge `BannerGap` above the banner
    /// strip. The view only grows downward on taller screens (its top edge stays), so a control
    /// clear of the strip in the layout's view is clear in every window.
    public static float AboveBanner(float size) => -(AdsLayout.BannerTop - BannerGap) / LayoutPixelsPerUnit + size / 2;

    public static readonly float TouchHintY = AboveBanner(TouchHintSize);
    public static readonly float JoystickY = AboveBanner(JoystickSize);

    /// Two-hand mode shows a hint on each half; one-hand mode the joystick, which jumps under
    /// the finger when it goes down. Both rest above the banner strip.
    static (SceneObject TwoHand, SceneObject OneHand, Joystick Stick) BuildControls(Scene scene, Platform.Resources res)
    {
        var twoHand = scene.Add("TwoHandObj");
        scene.Add("TouchLeft", twoHand).At(-1.4f, TouchHintY).With(new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.TouchLeft, () => ShaftArt.TouchHintStandIn(false)), sortingOrder = 20,
        });
        scene.Add("TouchRight", twoHand).At(1.4f, TouchHintY).With(new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.TouchRight, () => ShaftArt.TouchHintStandIn(true)), sortingOrder = 20,
        });

        var oneHand = scene.Add("OneHandObj");
        var stickObj = scene.Add("Joystick", oneHand).At(0, JoystickY).With(new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.JoystickBase, ShaftArt.JoystickBaseStandIn), sortingOrder = 20,
        });
        var knob = scene.Add("Knob", stickObj).With(new SpriteRenderer
        {
            sprite = ShaftArt.Sprite(res, ShaftArt.JoystickKnob, ShaftArt.JoystickKnobStandIn), sortingOrder = 21,
        });
        var stick = new Joystick { radius = 0.6f, followPointer = true, knob = knob };
        stickObj.Add(stick);
        return (twoHand, oneHand, stick);
    }
}
