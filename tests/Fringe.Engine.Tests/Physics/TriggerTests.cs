/*
 * Checks that trigger colliders report overlaps to their listeners, by moving or disabling objects
 * between steps of a TestWorld and comparing the text that Recorder components write. The
 * recorders in a scene share one list, so the order of its lines is the order of the calls. A
 * collider that was moved or disabled is expected to be reported by the next Step, so each change
 * is followed by a step before the list is read.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using static Fringe.Engine.Tests.PhysicsTests.PhysicsFixtures;

namespace Fringe.Engine.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>
    /// Each line names the listener's own object first and then the collider it met, so the two
    /// names can come from different levels of a hierarchy.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerListener
    {
        /// <summary>
        /// Null until the callback given to AddComponent fills it, which has to happen before a
        /// step can report a contact.
        /// </summary>
        public List<string> Log = null!;
        public void OnTriggerEnter(Collider other) => Log.Add($"{Name} enter {other.Name}");
        public void OnTriggerExit(Collider other) => Log.Add($"{Name} exit {other.Name}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Walking_through_a_trigger_calls_enter_then_exit_on_both_objects(string otherKind)
    {
        using var t = new TestWorld(timeStep: 0.02f);
        var log = new List<string>();
        var gate = Make<SphereCollider>("gate", new Vector3(0, 1, 0), s => { s.IsTrigger = true; s.Radius = 0.5f; });
        gate.GameObject.AddComponent<Recorder>(r => r.Log = log);
        Vector3 start = new(-3, 1, 0);
        // Each shape reaches about 0.3 towards the gate of radius 0.5, so contact begins near a
        // centre distance of 0.8 and the same positions serve every kind.
        Collider walker = otherKind switch
        {
            "sphere" => Make<SphereCollider>("walker", start, s => s.Radius = 0.3f),
            "box" => Make<BoxCollider>("walker", start, b => b.Size = new Vector3(0.6f)),
            "capsule" => Make<CapsuleCollider>("walker", start, c => { c.Radius = 0.3f; c.Height = 1.5f; }),
            _ => Make<MeshCollider>("walker", start, m => m.SharedMesh = Sphere(6, 8, 0.3f)),
        };
        walker.GameObject.AddComponent<Recorder>(r => r.Log = log);

        t.Step(2);
        Assert.Empty(log);
        walker.Transform.Position = new Vector3(-0.5f, 1, 0);
        t.Step();
        Assert.Equal(["gate enter walker", "walker enter gate"], log);
        // Now past the centre but still overlapping: three more steps must not log a second enter.
        walker.Transform.Position = new Vector3(0.3f, 1, 0);
        t.Step(3);
        Assert.Equal(2, log.Count);
        walker.Transform.Position = new Vector3(3, 1, 0);
        t.Step();
        Assert.Equal(["gate enter walker", "walker enter gate", "gate exit walker", "walker exit gate"], log);
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_and_a_body_falling_through_is_reported()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        var log = new List<string>();
        var zone = Make<BoxCollider>("zone", new Vector3(0, 1, 0), b => { b.IsTrigger = true; b.Size = new Vector3(2, 0.5f, 2); });
        zone.GameObject.AddComponent<Recorder>(r => r.Log = log);
        var ball = Make<SphereCollider>("ball", new Vector3(0, 3, 0), s => s.Radius = 0.1f);
        // The listener sits on the body's root; the collider is a child.
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 3, 0);
        ball.Transform.SetParent(root.Transform);
        root.AddComponent<Rigidbody>();
        root.AddComponent<Recorder>(r => r.Log = log);

        // The zone spans y 0.75 to 1.25, so the ball of radius 0.1 touches it at about 1.35 and is
        // clear at 0.65.
        t.RunFor(1.2f);
        Assert.Contains("zone enter ball", log);
        Assert.Contains("body enter zone", log);
        Assert.Contains("body exit zone", log);
        Assert.True(log.IndexOf("body enter zone") < log.IndexOf("body exit zone"));

        log.Clear();
        // The walker has no Recorder, so only the zone writes. It starts inside the zone, which
        // still counts as an enter.
        var walker = Make<SphereCollider>("walker", new Vector3(0, 1, 0), s => s.Radius = 0.2f);
        t.Step();
        Assert.Equal(["zone enter walker"], log);
        walker.Enabled = false;
        t.Step();
        Assert.Equal(["zone enter walker", "zone exit walker"], log);
    }
}
