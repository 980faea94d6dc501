/*
 * Checks that the paths the game names in ArtPaths lead to real art, and that controllers have the
 * states and parameters expected of them. Paths come from reflection, from the character count and
 * from the library's own controller list, and are resolved through the preloaded library of the
 * shared fixture. Sprite checks end in AssertRealSprite, because a damaged picture also loads, as
 * a fallback.
 */
using System.Reflection;
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Animation;

namespace Dropling.Game.Tests.Art;

public sealed class ArtPathsTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    // Every constant and list of paths in ArtPaths, found by reflection so a new name cannot be forgotten.
    public static TheoryData<string> NamedPaths()
    {
        var data = new TheoryData<string>();
        // The same path may stand under two names or in a list as well; each is tested once.
        var seen = new HashSet<string>();
        foreach (var type in typeof(ArtPaths).GetNestedTypes())
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // Constants are read from metadata, other static fields by value. In both, only
                // strings with a slash count as paths.
                if (f.IsLiteral && f.FieldType == typeof(string))
                {
                    var v = (string)f.GetRawConstantValue()!;
                    if (v.Contains('/') && seen.Add(v)) data.Add(v);
                }
                else if (f.GetValue(null) is IReadOnlyList<string> list)
                    foreach (var v in list) if (v.Contains('/') && seen.Add(v)) data.Add(v);
            }
        return data;
    }

    [Theory, MemberData(nameof(NamedPaths))]
    public void Every_named_path_resolves(string path)
    {
        // The ending alone decides how a path is tested, so a controller path must end in Animator
        // and a sprite path must not.
        if (path.EndsWith("Animator", StringComparison.Ordinal))
            Assert.NotNull(art.Library.LoadController(path));
        else
            AssertRealSprite(path);
    }

    public static TheoryData<int> Rows()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < ArtPaths.CharacterCount; i++) d.Add(i);
        return d;
    }

    [Theory, MemberData(nameof(Rows))]
    public void Every_row_has_its_icon_and_both_controllers(int row)
    {
        AssertRealSprite(ArtPaths.Players.Icon(row));
        // Pins the path's exact form, so a change of folder layout in both the art and Icon still
        // fails here.
        Assert.Equal("Players/Row/" + row + "/Idle/S1", ArtPaths.Players.Icon(row));

        var shaft = art.Library.LoadController(ArtPaths.Players.SpriteAnimator(row));
        Assert.NotNull(shaft);
        AssertParameter(shaft, "Speed", AnimatorParameterType.Float);
        AssertParameter(shaft, "Gravity", AnimatorParameterType.Float);
        AssertParameter(shaft, "Stand", AnimatorParameterType.Bool);
        AssertParameter(shaft, "Jump", AnimatorParameterType.Trigger);
        foreach (var state in new[] { "Idle", "Walk", "Air", "Fall", "Land", "Hurt" })
            Assert.NotNull(shaft.FindState(state));

        // The menu figure takes Stand as a trigger, while the shaft controller above takes it as a
        // bool; the two are not interchangeable.
        var figure = art.Library.LoadController(ArtPaths.Players.UIAnimator(row));
        Assert.NotNull(figure);
        AssertParameter(figure, "Gravity", AnimatorParameterType.Float);
        AssertParameter(figure, "Stand", AnimatorParameterType.Trigger);
        foreach (var state in new[] { "Idle", "Air", "Land" })
            Assert.NotNull(figure.FindState(state));
    }

    [Fact]
    public void Every_frame_of_every_controller_is_a_real_picture()
    {
        // Without this, an empty list would let the loop pass with nothing checked.
        Assert.NotEmpty(art.Library.ControllerPaths);
        foreach (var path in art.Library.ControllerPaths)
        {
            var c = art.Library.LoadController(path);
            Assert.True(c is not null, path + " does not load");
            foreach (var s in c.States)
                foreach (var frame in s.Frames) AssertRealSprite(frame);
        }
    }

    [Fact]
    public void Every_achievement_row_has_an_icon_in_order()
    {
        for (int i = 0; i < ArtPaths.Achievement.IconCount; i++) AssertRealSprite(ArtPaths.Achievement.Icon(i));
        var all = art.Library.LoadAll("GameSprites/Achievement");
        Assert.Equal(ArtPaths.Achievement.IconCount, all.Count);
        // Position must equal number. Sorting the names as text would put 10 before 2 and fail
        // here.
        for (int i = 0; i < all.Count; i++) Assert.Equal("Achievement/" + i, all[i].Name);
        foreach (var type in ArtPaths.Achievement.Types) AssertRealSprite(ArtPaths.Achievement.Design(type));
    }

    [Fact]
    public void Language_folders_hold_the_same_picture_names()
    {
        var names = new List<HashSet<string>>();
        foreach (var folder in ArtPaths.Language.Folders)
        {
            var set = new HashSet<string>();
            foreach (var s in art.Library.LoadAll(folder)) set.Add(s.Name);
            Assert.Contains(ArtPaths.Language.StartName, set);
            names.Add(set);
        }
        // Sets are compared regardless of order, so a picture missing from or added to one
        // language alone fails.
        foreach (var n in names) Assert.Equal(names[0], n);
    }

    [Fact]
    public void Resources_answer_through_the_library()
    {
        var resources = new Resources();
        art.Library.RegisterWith(resources);
        // Must be the same object, not an equal one: resources hand out the library's own sprite.
        Assert.Same(art.Library.LoadSprite(ArtPaths.Floors.Normal), resources.LoadSprite(ArtPaths.Floors.Normal));
        Assert.NotNull(resources.Load<AnimatorController>(ArtPaths.Players.SpriteAnimator(3)));
        Assert.Equal(ArtPaths.Achievement.IconCount, resources.LoadAll<Dropling.Platform.Graphics.Sprite>("GameSprites/Achievement").Count);
        // Asking for the sliced type under the same path gives the picture along with its border.
        var sliced = resources.Load<SlicedSprite>(ArtPaths.Skin.Panel);
        Assert.NotNull(sliced);
        Assert.False(sliced.Border.IsEmpty);
    }

    void AssertRealSprite(string path)
    {
        var s = art.Library.LoadSprite(path);
        Assert.True(s is not null, path + " does not resolve");
        // A damaged picture still yields a sprite, so not being null is not enough; the fallback
        // texture's name gives it away.
        Assert.NotEqual("fallback", s.Texture.Name);
    }

    static void AssertParameter(AnimatorController c, string name, AnimatorParameterType type)
    {
        var p = c.FindParameter(name);
        Assert.True(p is not null, c.Name + " lacks " + name);
        Assert.Equal(type, p.Type);
    }
}
