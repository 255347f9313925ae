/*
 * Tests rigid bodies stepped by a TestWorld: falling, bouncing, coming to rest, explosions, waking
 * and the cap on steps per frame. Ball supplies a sphere with a body, and the tests then advance
 * time with RunFor or Step and read position, velocity and sleep state. Impulses show in the
 * velocity at once, whereas plain forces need a fixed step to act. The floor lies at y = 0 and can
 * be switched off through GamePhysics.Current.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using static Fringe.Engine.Tests.PhysicsTests.PhysicsFixtures;

namespace Fringe.Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    /// <summary>
    /// The collider is added before the Rigidbody and on the same object, which gives the body its
    /// shape.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, float radius = 0.1f, float bounciness = 0f)
    {
        var s = Make<SphereCollider>("ball", at, c => { c.Radius = radius; c.Bounciness = bounciness; });
        return s.GameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Body_falls_bounces_and_sleeps_on_the_floor()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        Rigidbody ball = Ball(new Vector3(0, 2, 0), 0.1f, bounciness: 0.8f);

        t.RunFor(0.3f);
        // For scale, a gravity of 9.81 gives a drop of about 0.44 and a speed of about 2.9 after
        // 0.3 seconds, just past both limits.
        Assert.True(ball.Position.Y < 2f - 0.4f, "free fall");
        Assert.True(ball.Velocity.Y < -2.5f);

        // Track the first touch down and the rise after it.
        float lowest = float.MaxValue, peakAfter = 0f;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            t.Step();
            float y = ball.Position.Y;
            lowest = MathF.Min(lowest, y);
            // An upward speed above 1 can only come from a rebound, as the ball starts at rest and
            // falls. From then on the peak is tracked.
            if (ball.Velocity.Y > 1f) bounced = true;
            if (bounced) peakAfter = MathF.Max(peakAfter, y);
        }
        Assert.True(bounced, "bounced off the floor");
        // A ball of radius 0.1 touches the floor with its centre at 0.1, so this allows a sink of
        // less than 0.02.
        Assert.True(lowest > 0.08f, $"never sank through the floor ({lowest})");
        Assert.InRange(peakAfter, 0.4f, 2f);

        t.RunFor(6f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(0.1f, ball.Position.Y, 2);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void Box_settles_flat_on_a_static_box_and_a_kinematic_body_does_not_move()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        Make<BoxCollider>("table", new Vector3(0, 0.5f, 0), b => b.Size = new Vector3(2, 1, 2));
        var note = Make<BoxCollider>("note", new Vector3(0.2f, 1.6f, 0), b => b.Size = new Vector3(0.3f, 0.02f, 0.15f));
        // Tilting about a diagonal axis leaves no edge level, so the thin box lands on a corner
        // and has to turn flat by itself.
        note.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.6f);
        var body = note.GameObject.AddComponent<Rigidbody>();
        var held = Ball(new Vector3(3, 1, 0));
        held.IsKinematic = true;

        t.RunFor(5f);

        Assert.True(body.IsSleeping);
        // The table's top is at 0.5 + 0.5 = 1, and half the note's thickness adds 0.01.
        Assert.Equal(1.01f, note.Transform.Position.Y, 2);
        Assert.True(Vector3.Dot(note.Transform.Up, Vector3.UnitY) > 0.999f, "lies flat");
        Assert.Equal(new Vector3(3, 1, 0), held.Position);
    }

    [Fact]
    public void Explosion_pushes_away_from_the_lowered_centre_and_fades_with_distance()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        // Without the floor, only the explosions act on these bodies.
        GamePhysics.Current.FloorEnabled = false;
        Rigidbody onCentre = Ball(new Vector3(0, 5, 0));
        Rigidbody beside = Ball(new Vector3(0.25f, 5, 0));
        Rigidbody outside = Ball(new Vector3(2, 5, 0));
        foreach (Rigidbody b in new[] { onCentre, beside, outside })
        {
            b.UseGravity = false;
            b.Sleep();
            // With a radius of 0.5, the body at distance 0 gets the full 10, the one at 0.25 gets
            // 10 * (1 - 0.25 / 0.5) = 5, and the one at 2 gets nothing and stays asleep.
            b.AddExplosionForce(10f, new Vector3(0, 5, 0), 0.5f, 0f, ForceMode.Impulse);
        }
        // The last-but-one argument lowers the centre by 10 for the direction only; the fading
        // still uses the real centre. The push is thus the full 10 again, upwards, making 20 with
        // the first.
        onCentre.AddExplosionForce(10f, new Vector3(0, 5, 0), 0.5f, 10f, ForceMode.Impulse);

        // A body on the centre goes straight up; one halfway out gets half the push, sideways.
        Assert.False(onCentre.IsSleeping);
        Assert.Equal(new Vector3(0, 20, 0), onCentre.Velocity);
        Assert.Equal(5f, beside.Velocity.X, 4);
        Assert.Equal(0f, beside.Velocity.Y, 4);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(outside.IsSleeping);

        // Force mode spreads over one fixed step.
        outside.AddExplosionForce(50f, new Vector3(2, 4, 0), 0f);
        // The blast came from one unit below with radius 0, which means no fading with distance,
        // so the full 50 acts for 0.02 seconds and adds a speed of 1.
        t.Step();
        Assert.Equal(50f * 0.02f, outside.Velocity.Y, 3);
        // At speed 20 one step moves the body by 0.4, from 5 to about 5.4.
        Assert.True(onCentre.Position.Y > 5.3f);
    }

    [Fact]
    public void Impulse_wakes_a_sleeping_body_and_a_long_frame_runs_at_most_the_step_cap()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        // The centre is one radius above the floor, so the ball is already resting when it is put
        // to sleep.
        Rigidbody b = Ball(new Vector3(0, 0.1f, 0));
        b.Sleep();
        t.Step(5);
        Assert.True(b.IsSleeping);
        b.AddForce(new Vector3(0, 3, 0), ForceMode.Impulse);
        Assert.False(b.IsSleeping);

        // The five steps above have already been counted, so only the difference matters.
        long before = GamePhysics.Current.StepCount;
        // One second would need 50 fixed steps of 0.02; the frame stops at the cap instead of
        // catching up in full.
        t.World.Step(1f);
        Assert.Equal(t.World.Time.MaxFixedStepsPerFrame, GamePhysics.Current.StepCount - before);
    }
}
