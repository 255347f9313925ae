/*
 * Checks how customers walking to one spot form a line by stopping instead of stepping aside. A
 * customer halts while the trigger in front of it touches an earlier customer or the solid body of
 * another character, and walks on a short delay after the last of them has left. Walker builds
 * such a customer and Body a plain collider. The first two tests call OnTriggerEnter and
 * OnTriggerExit by hand with colliders kept out of reach, and the last one leaves the contacts to
 * the physics.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using Fringe.Framework.Characters;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class CustomerLineTests
{
    private static Customer Walker(string name, int index, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "Character" };
        go.Transform.Position = at;
        // Customers do not step round each other: the line forms by stopping.
        go.AddComponent<WalkingCharacter>(w =>
        {
            w.speed = 2f;
            w.avoidOthers = false;
        });
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1.5f; c.Center = new Vector3(0, 0.75f, 0); });
        // The feeler reaches from 0.15 to 0.65 ahead of the customer's centre. The body in front
        // has a radius of 0.2, so contact starts when the centres are about 0.85 apart, which sets
        // the spacing of the line.
        go.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 0.25f; s.Center = new Vector3(0, 0.75f, 0.4f); });
        return go.AddComponent<Customer>(c => { c.Index = index; c.stopThreshold = 0.1f; });
    }

    private static Collider Body(string tag, bool trigger)
    {
        // Far away: only the contacts the test makes reach the customer.
        var go = new GameObject("body " + tag) { Tag = tag };
        go.Transform.Position = new Vector3(0, 0, -40);
        return go.AddComponent<BoxCollider>(b => b.IsTrigger = trigger);
    }

    /// <summary>
    /// An index of 0 or more makes the other a Walker, whose solid capsule is used. The tag and
    /// trigger columns matter only for the rows with -1.
    /// </summary>
    public static TheoryData<string, int, string, bool, bool> Contacts => new()
    {
        // label, other's index (-1: not a customer), other's tag, other is a trigger, stops
        { "an earlier customer", 0, "Character", false, true },
        { "a later customer", 9, "Character", false, false },
        { "a barber", -1, "Character", false, true },
        { "a trigger of a character", -1, "Character", true, false },
        { "a counter", -1, "Untagged", false, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ACustomerInTheLineStopsOnlyForEarlierCustomersAndOtherCharacters(string label, int otherIndex, string tag, bool trigger, bool stops)
    {
        using var t = new TestWorld();
        // Index 5 lies between the two other indices in the table, so 0 counts as earlier and 9 as
        // later.
        Customer c = Walker("Customer-5", 5, Vector3.Zero);
        var target = new GameObject("entry").Transform;
        target.Position = new Vector3(0, 0, 10);
        c.GoTo(target, null);
        // The walk must be under way first, or a customer that never set off would pass as one
        // that stopped.
        t.Step(3);
        var walker = c.GetComponent<WalkingCharacter>()!;
        Assert.True(walker.IsMoving);
        Collider other = otherIndex >= 0
            ? Walker("Customer-" + otherIndex, otherIndex, new Vector3(0, 0, 50)).GetComponent<CapsuleCollider>()!
            : Body(tag, trigger);
        c.OnTriggerEnter(other);
        t.Step(2);
        Assert.True(walker.IsMoving != stops, label);
        if (!stops) return;
        c.OnTriggerExit(other);
        t.Step(5);
        // Five frames after the exit the customer still stands, and 0.3 s later it walks. Together
        // the two checks bracket the delay, so changing its length may break either one.
        Assert.False(walker.IsMoving);                     // waits its delay first
        t.RunFor(0.3f);
        Assert.True(walker.IsMoving, label + " left but the customer stays");
    }

    [Fact]
    public void ACustomerBlockedByTwoWaitsUntilBothHaveMoved()
    {
        using var t = new TestWorld();
        Customer c = Walker("Customer-5", 5, Vector3.Zero);
        var target = new GameObject("entry").Transform;
        target.Position = new Vector3(0, 0, 10);
        c.GoTo(target, null);
        t.Step(3);
        Collider a = Body("Character", false), b = Body("Character", false);
        c.OnTriggerEnter(a);
        c.OnTriggerEnter(b);
        c.OnTriggerExit(a);
        // The same half second is enough to set the customer walking at the end of the test, so
        // standing still here means the second body blocks it, not that the delay is running.
        t.RunFor(0.5f);
        Assert.False(c.GetComponent<WalkingCharacter>()!.IsMoving);
        c.OnTriggerExit(b);
        t.RunFor(0.5f);
        Assert.True(c.GetComponent<WalkingCharacter>()!.IsMoving, c.Transform.Position.ToString() + " " + c.GetComponent<WalkingCharacter>()!.Target);
    }

    [Fact]
    public void CustomersWalkingToOneSpotFormALineBehindTheFirst()
    {
        using var t = new TestWorld();
        var entry = new GameObject("entry").Transform;
        entry.Position = new Vector3(0, 0, 0);
        // They start at z -3, -4.5, -6 and -7.5 with the lowest index nearest the entry, so each
        // has only earlier customers ahead and must stop for them.
        var line = Enumerable.Range(0, 4).Select(i => Walker("Customer-" + i, i, new Vector3(0, 0, -3f - 1.5f * i))).ToList();
        foreach (Customer c in line) c.GoTo(entry, null);
        t.RunFor(8f);
        float[] z = line.Select(c => c.Transform.Position.Z).ToArray();
        Assert.InRange(z[0], -0.15f, 0.15f);
        // The difference has to be positive, so this checks the order as well as the gap. The
        // range lies around the 0.85 at which the feeler first touches.
        for (int i = 1; i < z.Length; i++) Assert.InRange(z[i - 1] - z[i], 0.5f, 1.2f);
    }
}
