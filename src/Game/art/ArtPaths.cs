namespace Dropling.Game.Art;

/// Every picture and animation controller the game's code names, so gameplay and screens refer to
/// these constants, never to strings of their own.
///
/// Sizes are in art pixels: 32 per world unit everywhere. The 720 × 1280 reference screen shows
/// 5.625 × 10 world units = 180 × 320 art pixels, one art pixel = 4 × 4 screen pixels.
///   Character frames    24 × 24, pivot at the bottom centre (between the feet); the creatures are
///                       14–22 px tall and face right (mirror the sprite to face left).
///   Floors              48 × 8 slab, pivot at the slab's centre, walking surface 4 px (0.125) above it.
///                       Spiked 48 × 12 (spikes 4 px over the slab), spring 48 × 16 (its cushion flies up
///                       on "Hit"), cloud 48 × 12; their pivots sit at the slab's centre too, so a 1.5 × 0.25
///                       collider at the pivot fits all six.
///   Conveyor belts      36 × 3 strips that repeat along x, laid over the conveyor at x 6..41 of its 48.
///   Walls ("Wells")     8 × 160 strips, background 180 × 160; both repeat, and one period is 5 world
///                       units, so the floor field's offset of Speed / 5 per step scrolls them with the
///                       floors. Draw them tiled over the view's height, not stretched.
///   Trap                180 × 10, the view's full width, pivot at its top edge (spikes point down).
///   Coin 8 × 8, sparkle 12 × 12, landing smoke 28 × 8 and revival 32 × 40 (pivots at the bottom),
///   jump ring 20 × 12, halo 16 × 6.
///   Interface           drawn at the same 4 screen pixels per art pixel on the 720 × 1280 canvas;
///                       panels and buttons carry nine-slice borders (ArtLibrary.GetBorder / LoadSliced).
/// Repeating strips (walls, background, belts) have textures of their own: ArtLibrary.IsTiled.
public static class ArtPaths
{
    public const int CharacterCount = 16;

    public static class Shaft
    {
        public const string Background = "Shaft/Background";
        public const string WallLeft = "Shaft/WallLeft";
        public const string WallRight = "Shaft/WallRight";
        public const string Trap = "Shaft/Trap";
    }

    public static class Floors
    {
        public const string Normal = "Floors/Normal";
        public const string Spiked = "Floors/Spiked";
        public const string Spring = "Floors/Spring/Idle";
        public const string SpringAnimator = "Floors/Spring/Animator";
        public const string Cloud = "Floors/Cloud/Idle";
        public const string CloudAnimator = "Floors/Cloud/Animator";
        public const string ConveyorRight = "Floors/ConveyorRight";
        public const string ConveyorLeft = "Floors/ConveyorLeft";
        public const string BeltRight = "Floors/BeltRight";
        public const string BeltLeft = "Floors/BeltLeft";

        /// The look of each floor type code (0 normal … 5 conveyor left).
        public static readonly IReadOnlyList<string> ByType = [Normal, Spiked, Spring, Cloud, ConveyorRight, ConveyorLeft];

        /// The state that spring and cloud looks play on a landing.
        public const string HitState = "Hit";
    }

    public static class Effects
    {
        public const string Coin = "Effects/Coin/S1";
        public const string CoinAnimator = "Effects/Coin/Animator";
        public const string Sparkle = "Effects/Sparkle/S1";
        public const string SparkleAnimator = "Effects/Sparkle/Animator";
        public const string Smoke = "Effects/Smoke/S1";
        public const string SmokeAnimator = "Effects/Smoke/Animator";
        public const string Jump = "Effects/Jump/S1";
        public const string JumpAnimator = "Effects/Jump/Animator";
        public const string Revival = "Effects/Revival/S1";
        public const string RevivalAnimator = "Effects/Revival/Animator";
        public const string Halo = "Effects/Halo";
        public const string ParticleStar = "Effects/Particle/Star";
        public const string ParticleDot = "Effects/Particle/Dot";
        public const string ParticlePuff = "Effects/Particle/Puff";
        public const string ParticleChip = "Effects/Particle/Chip";

        /// One-shot effect controllers start in this state and end in "Off", which draws nothing.
        public const string PlayState = "Play";
        public const string OffState = "Off";
    }

    public static class Hud
    {
        public const string HpBack = "UI/Hud/HpBack";
        public const string HpFill = "UI/Hud/HpFill";
        public const string Panel = "UI/Hud/Panel";
        public const string Heart = "UI/Icons/Heart";
        public const string Level = "UI/Icons/Level";
        public const string Coin = "UI/Icons/Coin";
        public const string PauseButton = "UI/RoundButton/Normal";
        public const string PauseButtonPressed = "UI/RoundButton/Pressed";
        public const string PauseIcon = "UI/Icons/Pause";
        public const string JoystickBase = "UI/Joystick/Base";
        public const string JoystickKnob = "UI/Joystick/Knob";
        public const string TouchLeft = "UI/TouchHint/Left";
        public const string TouchRight = "UI/TouchHint/Right";
    }

    public static class Skin
    {
        public const string Panel = "UI/Panel";
        public const string PanelDark = "UI/PanelDark";
        public const string Dialog = "UI/Dialog";
        public const string InputField = "UI/InputField";
        public const string ButtonNormal = "UI/Button/Yellow/Normal";
        public const string ButtonPressed = "UI/Button/Yellow/Pressed";
        public const string ButtonDisabled = "UI/Button/Yellow/Disabled";
        public const string BlueButtonNormal = "UI/Button/Blue/Normal";
        public const string BlueButtonPressed = "UI/Button/Blue/Pressed";
        public const string BlueButtonDisabled = "UI/Button/Blue/Disabled";
        public const string GreenButtonNormal = "UI/Button/Green/Normal";
        public const string GreenButtonPressed = "UI/Button/Green/Pressed";
        public const string GreenButtonDisabled = "UI/Button/Green/Disabled";
        public const string RedButtonNormal = "UI/Button/Red/Normal";
        public const string RedButtonPressed = "UI/Button/Red/Pressed";
        public const string RedButtonDisabled = "UI/Button/Red/Disabled";
        public const string RoundButton = "UI/RoundButton/Normal";
        public const string RoundButtonPressed = "UI/RoundButton/Pressed";
        public const string ToggleOn = "UI/Toggle/On";
        public const string ToggleOff = "UI/Toggle/Off";
        public const string CheckOn = "UI/Check/On";
        public const string CheckOff = "UI/Check/Off";
        public const string TabOn = "UI/Tab/On";
        public const string TabOff = "UI/Tab/Off";
        public const string Spinner = "UI/Spinner/S1";
        public const string SpinnerAnimator = "UI/Spinner/Animator";
        public const string RedDot = "UI/RedDot";
        public const string BarBack = "UI/Bar/Back";
        public const string BarFill = "UI/Bar/Fill";
        public const string PageDotField = "UI/PageDot/Field";
        public const string PageDotPoint = "UI/PageDot/Point";
        public const string Cell = "UI/Cell";
        public const string Select = "UI/Select";
        public const string Stage = "UI/Stage";
        public const string White = "UI/White";
        public const string Glow = "UI/Glow";
        public const string Rays = "UI/Rays";
    }

    public static class Icons
    {
        public const string Rank = "UI/Icons/Rank";
        public const string Skin = "UI/Icons/Skin";
        public const string Option = "UI/Icons/Option";
        public const string Store = "UI/Icons/Store";
        public const string Achievement = "UI/Icons/Achievement";
        public const string Pause = "UI/Icons/Pause";
        public const string Play = "UI/Icons/Play";
        public const string Back = "UI/Icons/Back";
        public const string Close = "UI/Icons/Close";
        public const string Home = "UI/Icons/Home";
        public const string Music = "UI/Icons/Music";
        public const string MusicOff = "UI/Icons/MusicOff";
        public const string Sound = "UI/Icons/Sound";
        public const string SoundOff = "UI/Icons/SoundOff";
        public const string OneHand = "UI/Icons/OneHand";
        public const string TwoHand = "UI/Icons/TwoHand";
        public const string Video = "UI/Icons/Video";
        public const string Lock = "UI/Icons/Lock";
        public const string Check = "UI/Icons/Check";
        public const string Share = "UI/Icons/Share";
        public const string Edit = "UI/Icons/Edit";
        public const string Coin = "UI/Icons/Coin";
        public const string Heart = "UI/Icons/Heart";
        public const string Level = "UI/Icons/Level";
        public const string Crown = "UI/Icons/Crown";
        public const string Star = "UI/Icons/Star";
        public const string Info = "UI/Icons/Info";
        public const string Globe = "UI/Icons/Globe";
    }

    public static class Store
    {
        public const string Egg = "GameSprites/Egg/Idle";
        public const string EggAnimator = "GameSprites/Egg/Animator";
        public const string EggIdleState = "Idle";
        public const string EggShakeState = "Egg";
        public const string EggBrokenState = "Broken";
        public const string ShellTop = "GameSprites/EggShell/Top";
        public const string ShellBottom = "GameSprites/EggShell/Bottom";
        public const string ShellChip1 = "GameSprites/EggShell/Chip1";
        public const string ShellChip2 = "GameSprites/EggShell/Chip2";
        public const string Rays = "UI/Rays";
        /// The material float that whitens the egg (0 plain, 1 white), as on the character.
        public const string FlashValue = "_FlashValue";
    }

    public static class Rank
    {
        public const string Row = "UI/Rank/Row";
        public const string SelfFrame = "UI/Rank/Self";
        public const string Cup = "UI/Rank/Cup";
        public const string MedalGold = "UI/Rank/Medal/Gold";
        public const string MedalSilver = "UI/Rank/Medal/Silver";
        public const string MedalBronze = "UI/Rank/Medal/Bronze";
        public const string RankUpCup = "UI/RankUp/Cup";
        public const string RankUpGlow = "UI/RankUp/Glow";
        public const string TabOn = "UI/Tab/On";
        public const string TabOff = "UI/Tab/Off";
    }

    public static class Logo
    {
        public const string Wordmark = "GameSprites/Logo";
        public const string Droplet = "GameSprites/LogoDrop";
    }

    public static class Language
    {
        public const string Tw = "GameSprites/Language/tw";
        public const string Cn = "GameSprites/Language/cn";
        public const string En = "GameSprites/Language/en";
        public const string Jp = "GameSprites/Language/jp";

        /// The four folders of pictures with words; a picture has the same name in each.
        public static readonly IReadOnlyList<string> Folders = [Tw, Cn, En, Jp];

        /// The start button's word, by its name inside a language folder.
        public const string StartName = "Start";
        public const string StartTw = "GameSprites/Language/tw/Start";
    }

    public static class Players
    {
        /// The character's look: the material float of the hurt flash, and the state played on a hurt.
        public const string FlashValue = "_FlashValue";
        public const string HurtState = "Hurt";
        /// Played by the death effect's figure of the character (in the shaft's controllers only).
        public const string DieState = "Die";

        static readonly string[] Icons = Build("Players/Row/", "/Idle/S1");
        static readonly string[] SpriteAnimators = Build("Players/Sprite/Animator/", "");
        static readonly string[] UIAnimators = Build("Players/UI/Animator/", "");

        /// "Players/Row/i/Idle/S1". Cached strings for the sixteen rows; others are built on demand.
        public static string Icon(int row) => Pick(Icons, row, "Players/Row/", "/Idle/S1");

        /// "Players/Sprite/Animator/i": the character in the shaft.
        public static string SpriteAnimator(int row) => Pick(SpriteAnimators, row, "Players/Sprite/Animator/", "");

        /// "Players/UI/Animator/i": the character's figure on menus and screens.
        public static string UIAnimator(int row) => Pick(UIAnimators, row, "Players/UI/Animator/", "");
    }

    public static class Achievement
    {
        /// Rows the icon map covers; extend GameSprites/Achievement.pix when the table grows.
        public const int IconCount = 32;
        static readonly string[] Icons = BuildRange("GameSprites/Achievement/", IconCount);

        /// "GameSprites/Achievement/N".
        public static string Icon(int id) => Pick(Icons, id, "GameSprites/Achievement/", "");

        /// The medal of each counter type, for screens that show a type rather than a row.
        public static string Design(string type) => "GameSprites/AchievementDesigns/" + type;

        public static readonly IReadOnlyList<string> Types =
            ["ADS", "DIE", "JUMP", "HURT", "CLOUD", "FLOORHURT", "TOPHURT", "LEVEL", "NOHURT", "EAT", "RANK", "SKIN", "MONEY"];
    }

    static string[] Build(string prefix, string suffix)
    {
        var a = new string[CharacterCount];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i + suffix;
        return a;
    }

    static string[] BuildRange(string prefix, int count)
    {
        var a = new string[count];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i;
        return a;
    }

    static string Pick(string[] cache, int i, string prefix, string suffix) =>
        i >= 0 && i < cache.Length ? cache[i] : prefix + i + suffix;
}
