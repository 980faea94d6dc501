using System.Numerics;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.Core;

/// The shortcuts of the per-step and per-frame passes: behaviours without hooks are skipped,
/// world transforms are brought up to date lazily, and the pointer's hit test in one pass.
public sealed class FramePassTests
{
    class Counting : Behaviour
    {
        public int Steps, Frames;
        protected override void PhysicsStep() => Steps++;
        protected override void Frame() => Frames++;
    }

    /// Overrides nothing itself: its hooks are its base's and must still run.
    sealed class Inheriting : Counting { }

    sealed class StepOnly : Behaviour
    {
        public int Steps;
        protected override void PhysicsStep() => Steps++;
    }

    [Fact]
    public void Hooks_inherited_from_a_base_class_still_run_and_a_type_gets_only_those_it_has()
    {
        var engine = new Engine();
        var inheriting = new Inheriting();
        var stepOnly = new StepOnly();
        engine.Scene.Add("A").With(inheriting);
        engine.Scene.Add("B").With(stepOnly);
        engine.Step(3);
        engine.Frame(2);
        // The frames may run steps of their own too: both saw every one.
        Assert.True(inheriting.Steps >= 3);
        Assert.Equal(inheriting.Steps, stepOnly.Steps);
        Assert.Equal(2, inheriting.Frames);
    }

    /// Each move is followed by a read of the object named, or of nothing; after every move the
    /// grandchild's world position must match the one worked out by hand.
    [Theory]
    [InlineData("grand", "parent", "child", "parent", "grand")]
    [InlineData("child", "child", "parent", "grand", "parent")]
    [InlineData("none", "none", "none", "child", "none")]
    [InlineData("parent", "grand", "grand", "none", "child")]
    public void A_world_position_follows_every_move_of_its_ancestors_whatever_was_read_between(params string[] reads)
    {
        var engine = new Engine();
        var root = engine.Scene.Add("Root");
        var parent = engine.Scene.Add("Parent", root);
        var child = engine.Scene.Add("Child", parent);
        var grand = engine.Scene.Add("Grand", child);
        grand.LocalPosition = new Vector3(1, 0, 0);
        var objects = new Dictionary<string, SceneObject> { ["parent"] = parent, ["child"] = child, ["grand"] = grand };
        Vector2 rootAt = Vector2.Zero, parentAt = Vector2.Zero, childAt = Vector2.Zero;
        float childTurn = 0, rootZ = 0, parentZ = 0;
        for (int i = 0; i < reads.Length; i++)
        {
            switch (i % 3)
            {
                case 0: rootAt += new Vector2(0.5f, -2); rootZ += 1; root.LocalPosition = new Vector3(rootAt, rootZ); break;
                case 1: parentAt += new Vector2(3, 1); parentZ -= 0.25f; parent.LocalPosition = new Vector3(parentAt, parentZ); break;
                default: childAt += new Vector2(-1, 4); childTurn += 90; child.LocalPosition = new Vector3(childAt, 0); child.LocalRotation = childTurn; break;
            }
            if (objects.TryGetValue(reads[i], out var read)) _ = read.Position2;
            // The grandchild's offset of 1 along x, turned with the child.
            var offset = Vector2.Transform(Vector2.UnitX, Matrix3x2.CreateRotation(childTurn * MathF.PI / 180));
            var expected = rootAt + parentAt + childAt + offset;
            Assert.Equal(expected.X, grand.Position2.X, 4);
            Assert.Equal(expected.Y, grand.Position2.Y, 4);
            // Depth adds up along the chain as well.
            Assert.Equal(rootZ + parentZ, grand.Position.Z, 4);
        }
    }

    [Fact]
    public void The_pointer_finds_a_child_over_its_parent_and_a_button_over_its_own_picture()
    {
        var engine = new Engine();
        var canvas = engine.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var button = new Button { size = new Vector2(200, 100) };
        // The picture comes first on the object, and is bigger than the button.
        var picture = new Image { size = new Vector2(400, 400) };
        var host = engine.Scene.Add("Host", canvas).With(picture).With(button);
        var badge = new Image { size = new Vector2(40, 40) };
        engine.Scene.Add("Badge", host).At(80, 0).With(badge);
        engine.Frame();
        Assert.Same(badge, engine.UI.HitTest(new Vector2(440, 640)));
        Assert.Same(button, engine.UI.HitTest(new Vector2(360, 640)));
        Assert.Same(picture, engine.UI.HitTest(new Vector2(360, 800)));
        Assert.Null(engine.UI.HitTest(new Vector2(360, 900)));
        badge.gameObject.SetActive(false);
        Assert.Same(button, engine.UI.HitTest(new Vector2(440, 640)));
    }
}
