/*
 * Steps small 2D scenes through the engine and checks forces, gravity, sleep, contacts and
 * transform moves by their results. World builds the shared starting point, a fresh engine with
 * one dynamic box, and tests add floors or behaviours before stepping. Expected numbers rest on a
 * fixed step of 0.02 s, so 50 steps make one second. Ranges and rounding leave room for the
 * solver's small resting offsets.
 */
using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Physics;

namespace Dropling.Platform.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// Moves its object through the transform on each physics step, as a scripted platform does;
    /// 0.02 per step is 1 unit per second.
    /// </summary>
    sealed class Mover(float perStep) : Behaviour
    {
        protected override void PhysicsStep() =>
            gameObject.LocalPosition += new Vector3(0, perStep, 0);
    }

    /// <summary>
    /// Keeps begin and stay events in one list in arrival order, told apart by the Begin flag, so a
    /// test can count how often a contact started.
    /// </summary>
    sealed class ContactLog : Behaviour
    {
        public readonly List<(string Tag, Vector2 Pos, bool Begin)> Seen = [];
        protected override void ContactBegin(in Contact c) => Seen.Add((c.Tag, c.OtherPosition, true));
        protected override void ContactStay(in Contact c) => Seen.Add((c.Tag, c.OtherPosition, false));
    }

    /// <summary>
    /// The box is 0.5 on a side, so its centre rests 0.25 above a surface. Nothing lies below it
    /// until a test adds a floor.
    /// </summary>
    static (Engine, SceneObject Body, Rigidbody2D Rb) World(float bodyY = 1f)
    {
        var engine = new Engine();
        var rb = new Rigidbody2D();
        var body = engine.Scene.Add("Body", tag: "Player").At(0, bodyY).With(rb).With(new BoxCollider2D(0.5f, 0.5f));
        return (engine, body, rb);
    }

    [Fact]
    public void A_force_for_one_step_of_110_on_mass_1_gives_2_2_units_per_second()
    {
        var (engine, _, rb) = World();
        rb.gravityScale = 0;
        // Velocity gained is force × step / mass = 110 × 0.02 / 1 = 2.2.
        rb.AddForce(new Vector2(0, 110));
        engine.Step();
        Assert.Equal(2.2f, rb.velocity.Y, 3);
        engine.Step(5);
        Assert.Equal(2.2f, rb.velocity.Y, 3); // the force lasted one step only
    }

    [Fact]
    public void Gravity_is_scaled_per_body()
    {
        var (engine, _, rb) = World();
        rb.gravityScale = 2;
        engine.Step(50);
        // The factor 1.0 is the elapsed time, 50 × 0.02 s, giving -19.62.
        Assert.Equal(-9.81f * 2 * 1.0f, rb.velocity.Y, 1);
    }

    [Fact]
    public void Sleep_stops_the_body_and_a_force_wakes_it()
    {
        var (engine, _, rb) = World();
        // Falling first gives the body a speed of about 2 units per second, so Sleep has something
        // to clear.
        engine.Step(10);
        rb.Sleep();
        Assert.Equal(Vector2.Zero, rb.velocity);
        var y = rb.gameObject.Position.Y;
        engine.Step(10);
        // Gravity is still on for this body, so an unchanged height shows that a sleeping body is
        // skipped.
        Assert.Equal(y, rb.gameObject.Position.Y, 4);
        rb.AddForce(new Vector2(0, 110));
        engine.Step();
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_body_falls_onto_a_floor_moving_upward_and_rides_it()
    {
        var (engine, body, _) = World(bodyY: 1f);
        var log = new ContactLog();
        body.Add(log);
        // The gap closes after roughly 25 steps, so the 150 below leave the body settled on the
        // moving floor.
        var floor = engine.Scene.Add("Floor", tag: "Floor").At(0, -1).With(new BoxCollider2D(2f, 0.2f)).With(new Mover(0.02f));
        engine.Step(150);
        float gap = body.Position.Y - floor.Position.Y;
        Assert.InRange(gap, 0.3f, 0.4f); // half body + half floor, resting on top
        float before = body.Position.Y;
        engine.Step(50);
        Assert.Equal(1.0f, body.Position.Y - before, 1); // carried up 50 × 0.02
        Assert.Contains(log.Seen, s => s.Tag == "Floor" && s.Begin);
        Assert.Contains(log.Seen, s => s.Tag == "Floor" && !s.Begin);
        // One begin over 200 steps means the ride never broke contact; a body that bounced or
        // lagged behind the floor would log more.
        Assert.Single(log.Seen, s => s.Begin);
    }

    [Fact]
    public void Contacts_report_the_other_colliders_tag_and_world_position_to_both_sides()
    {
        var (engine, body, _) = World(bodyY: 0.5f);
        var mine = new ContactLog();
        var theirs = new ContactLog();
        body.Add(mine);
        // The x offset of 0.25 separates the other object's centre from the body's own x of 0, and
        // a name unlike the tag shows which of the two is reported.
        engine.Scene.Add("Spikes", tag: "Floor").At(0.25f, -0.5f).With(new BoxCollider2D(2f, 0.2f)).With(theirs);
        engine.Step(60);
        var hit = Assert.Single(mine.Seen, s => s.Begin);
        Assert.Equal(0.25f, hit.Pos.X, 4);
        Assert.Equal(-0.5f, hit.Pos.Y, 4);
        Assert.Contains(theirs.Seen, s => s.Tag == "Player" && s.Begin);
    }

    [Fact]
    public void A_collider_switched_off_lets_the_body_fall_through_and_back_on_catches_it()
    {
        var (engine, body, _) = World(bodyY: 0.5f);
        var col = body.Get<BoxCollider2D>()!;
        engine.Scene.Add("Floor", tag: "Floor").At(0, 0).With(new BoxCollider2D(2f, 0.2f));
        // Resting height here is -3 + 0.1 + 0.25 = -2.65, the middle of the range checked at the
        // end.
        engine.Scene.Add("Lower", tag: "Floor").At(0, -3).With(new BoxCollider2D(2f, 0.2f));
        engine.Step(60);
        Assert.InRange(body.Position.Y, 0.3f, 0.4f);
        col.enabled = false;
        // In 0.6 s the body drops about 1.8 units, to near -1.5: past the first floor but not yet
        // at the lower one, so the collider is back on in time.
        engine.Step(30);
        Assert.True(body.Position.Y < -0.5f);
        col.enabled = true;
        engine.Step(100);
        Assert.InRange(body.Position.Y, -2.7f, -2.6f);
    }

    [Fact]
    public void Moving_the_body_by_its_transform_moves_the_body()
    {
        var (engine, body, rb) = World();
        rb.gravityScale = 0;
        body.LocalPosition += new Vector3(0.5f, 0, 0);
        // With no gravity or velocity, the step has to adopt the new transform; writing back the
        // body's old position would undo the move.
        engine.Step();
        Assert.Equal(0.5f, body.Position.X, 4);
    }

    [Fact]
    public void A_floor_recycled_far_away_jumps_there_without_flinging_what_it_touches()
    {
        var (engine, body, rb) = World(bodyY: 0.5f);
        var floor = engine.Scene.Add("Floor", tag: "Floor").At(0, 0).With(new BoxCollider2D(2f, 0.2f));
        engine.Step(60);
        // Taken as motion, 8 units in one 0.02 s step would be 400 units per second, and the
        // contact could pass that on to the body.
        floor.LocalPosition = new Vector3(0, -8, 0);
        engine.Step();
        // Only an upward kick is ruled out; the body may already be starting to fall.
        Assert.True(rb.velocity.Y <= 0.01f);
        Assert.Equal(-8f, floor.Position.Y, 4);
    }
}
