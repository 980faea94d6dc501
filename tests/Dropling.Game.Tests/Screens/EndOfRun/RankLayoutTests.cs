using Dropling.Game.Art;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// How the leaderboard sits on the screen: over nothing of the page beneath, and its rows'
/// texts clear of the gold frame of the player's own row.
public sealed class RankLayoutTests
{
    [Fact]
    public void Nothing_beneath_shows_through_the_title_or_the_list()
    {
        using var fx = Ready(art: true);
        Open(fx, PageNames.Rank);
        var page = fx.Engine.Scene.FindComponent<RankPage>()!.gameObject;
        // An element of the page itself, fully opaque, under the title and the list.
        var all = new List<UIElement>();
        page.GetAllInChildren(all);
        var covers = all
            .Where(e => e is Panel || (e is Image { sprite: null }))
            .Where(e => e.color.a >= 0.999f).Select(e => e.CanvasRect).ToList();
        foreach (var name in (string[])["Title", "List_View"])
        {
            var (c, size) = page.Find(name)!.Get<UIElement>()!.CanvasRect;
            Assert.Contains(covers, r => r.Center.X - r.Size.X / 2 <= c.X - size.X / 2 && r.Center.X + r.Size.X / 2 >= c.X + size.X / 2
                && r.Center.Y - r.Size.Y / 2 <= c.Y - size.Y / 2 && r.Center.Y + r.Size.Y / 2 >= c.Y + size.Y / 2);
        }
    }

    /// The frame's depth from the picture itself: opaque pixels from each edge along the middle.
    static (int Top, int Left) FrameDepth(Sprite s)
    {
        var t = s.Texture;
        int Alpha(int x, int y) => t.Pixels[((s.Region.Y + y) * t.Width + s.Region.X + x) * 4 + 3];
        int top = 0, left = 0;
        while (top < s.Region.Height / 2 && Alpha(s.Region.Width / 2, top) > 0) top++;
        while (left < s.Region.Width / 2 && Alpha(left, s.Region.Height / 2) > 0) left++;
        return (top, left);
    }

    [Fact]
    public void The_own_rows_texts_and_cup_sit_inside_its_frame()
    {
        using var fx = Ready(art: true);
        var frameArt = fx.Engine.Resources.LoadSprite(ArtPaths.Rank.SelfFrame)!;
        var (top, left) = FrameDepth(frameArt);
        Assert.True(top > 0 && left > 0);
        var canvas = fx.Framework.PagesCanvas;
        float scale = canvas.Get<Canvas>()!.artScale;
        var row = fx.Engine.Scene.Instantiate(RankLayout.RowTemplate(fx.Engine.Resources), canvas);
        row.SetActive(true);
        var item = row.Get<ItemObject>()!;
        item.SetTag();
        var (fc, fs) = item.Field_img!.CanvasRect;
        float innerTop = fc.Y - fs.Y / 2 + top * scale, innerBottom = fc.Y + fs.Y / 2 - top * scale;
        float innerLeft = fc.X - fs.X / 2 + left * scale;
        foreach (var label in new[] { item.Name_txt!, item.CountryCode_txt!, item.No_txt!, item.Value_txt! })
        {
            float y = label.CanvasRect.Center.Y;
            // The glyphs stand in an em box around the line's middle.
            Assert.InRange(y - label.fontSize / 2, innerTop, innerBottom);
            Assert.InRange(y + label.fontSize / 2, innerTop, innerBottom);
        }
        var (cc, cs) = item.CupIcon_img!.CanvasRect;
        Assert.True(cc.X - cs.X / 2 >= innerLeft, "the cup runs into the frame");
    }
}
