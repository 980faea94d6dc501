using System.Numerics;
using System.Reflection;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Localisation;

/// Makes an image (and, with IsButton, its button's pressed and highlighted pictures) show the
/// current language's picture of the same name. Registers on its object's first start, like
/// UILanguage, and is refreshed after the texts on every switch.
public sealed class ImgLanguage : Behaviour
{
    /// The name of the picture last looked up.
    public string Key = "";
    public Image? Img;
    public bool IsRegistered;
    public Button? Btn;
    /// Also localise Btn's pressed and highlighted pictures.
    public bool IsButton;
    /// After a change, size the image to the picture's own pixels.
    public bool ResetSize;

    protected override void Started()
    {
        LoadImg();
        if (!IsRegistered) Registered();
    }

    public void LoadImg()
    {
        if (Img is null)
        {
            var image = gameObject.Get<Image>();
            if (image is null)
            {
                Log.Info("找不到Img:" + gameObject.Name);
                return;
            }
            Img = image;
        }
        var manager = LanguageManager.instance;
        if (manager is null) return;
        Log.Info(" Img:" + Img.gameObject.Name);
        Log.Info(" Img.sprite:" + (Img.sprite?.Name ?? ""));
        // An image that shows nothing has no name to look up.
        if (Img.sprite is { } shown)
        {
            Key = shown.Name;
            if (manager.GetSprite(Key) is { } localised) Img.sprite = localised;
        }
        if (IsButton)
        {
            Btn ??= gameObject.Get<Button>();
            if (Btn is not null) LoadButton(manager, Btn);
        }
        if (ResetSize && Img.sprite is { } now) Img.size = new Vector2(now.Region.Width, now.Region.Height);
    }

    static void LoadButton(LanguageManager manager, Button button)
    {
        // Selected and disabled pictures carry no words and stay as they are.
        var pressed = button.pressedSprite;
        Log.Info("spriteState.pressedSprite.name:" + (pressed?.Name ?? ""));
        if (pressed is not null && manager.GetSprite(pressed.Name) is { } p) button.pressedSprite = p;
        var highlighted = ButtonPictures.Highlighted(button);
        Log.Info("spriteState.highlightedSprite.name:" + (highlighted?.Name ?? ""));
        if (highlighted is not null && manager.GetSprite(highlighted.Name) is { } h) ButtonPictures.SetHighlighted(button, h);
    }

    public void Registered()
    {
        IsRegistered = true;
        LanguageManager.instance?.AddImage(this);
    }

    protected override void Destroyed()
    {
        IsRegistered = false;
        LanguageManager.Existing(Engine)?.RemoveImage(this);
    }
}

/// The button's highlighted picture. The property belongs to the toolkit's button and is reached
/// by name, once, so this file builds whether or not the toolkit branch has landed; once it has,
/// these two calls can become plain property accesses.
static class ButtonPictures
{
    static readonly PropertyInfo? HighlightedProperty = FindProperty("highlightedSprite");

    static PropertyInfo? FindProperty(string name)
    {
        var p = typeof(Button).GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return p is not null && p.PropertyType == typeof(Sprite) && p.CanRead && p.CanWrite ? p : null;
    }

    public static bool HasHighlighted => HighlightedProperty is not null;

    public static Sprite? Highlighted(Button b) => HighlightedProperty?.GetValue(b) as Sprite;

    public static void SetHighlighted(Button b, Sprite s) => HighlightedProperty?.SetValue(b, s);
}
