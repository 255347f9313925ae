/*
 * Checks how WalkingCharacter.ChangeModel picks between restyling the worn model and taking an
 * instance from the pool. Look makes templates that record each build in a list, and Worn reads
 * the look back from the name of the model's first child. Comparing object identity with the build
 * list tells a restyled or reused model from a newly built one.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Framework.Characters;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Tests.Characters;

public class ModelChangeTests
{
    // Models are a root with an animator and one child whose name is the look; a look of the family
    // restyles by renaming that child.
    private static ObjectTemplate Look(string look, string? family, List<string> built) => new("look " + look, parent =>
    {
        // Runs only when an instance is constructed; restyling adds nothing here, so the list
        // counts builds and not model changes.
        built.Add(look);
        var root = new GameObject("Model", parent);
        root.AddComponent<Animator>();
        _ = new GameObject(look, root.Transform);
        return root;
    }, family, family == null ? null : m =>
    {
        m.Transform.GetChild(0).Name = look;
        return true;
    });

    private static string Worn(WalkingCharacter c) => c.Model!.Transform.GetChild(0).Name;

    [Fact]
    public void ALookOfTheSameFamilyRestylesTheWornModelAndAnyOtherComesFromThePool()
    {
        using var t = new TestWorld();
        var built = new List<string>();
        ObjectTemplate red = Look("red", "people", built), blue = Look("blue", "people", built), hat = Look("hat", null, built);
        WalkingCharacter c = new GameObject("walker").AddComponent<WalkingCharacter>();

        GameObject first = c.ChangeModel(red)!;
        Assert.Same(first, c.ChangeModel(blue));                       // restyled in place
        // Inactive children are counted too, so a second model hidden under the character would
        // show up as a second Animator.
        Assert.Equal(("blue", 1), (Worn(c), c.GetComponentsInChildren<Animator>(true).Length));

        GameObject other = c.ChangeModel(hat)!;                        // no family: a pooled instance
        Assert.NotSame(first, other);
        Assert.False(first.ActiveSelf);                                 // the old one waits in the pool
        Assert.Null(first.Transform.Parent);
        Assert.Same(first, c.ChangeModel(red));                         // and comes back, restyled as red
        Assert.Equal("red", Worn(c));
        // Four changes cost two builds: blue was only ever a restyle of red's instance, and the
        // second red reused it.
        Assert.Equal(["red", "hat"], built);
        t.Step();
        Assert.False(first.IsDestroyed || other.IsDestroyed);
    }

    [Fact]
    public void AReusedModelStartsItsAnimationAfresh()
    {
        using var t = new TestWorld();
        var controller = new AnimatorController();
        AnimatorLayer layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", new AnimationClip("idle", 1f, true));
        layer.AddState("Walk", new AnimationClip("walk", 1f, true));
        var built = new List<string>();
        WalkingCharacter c = new GameObject("walker").AddComponent<WalkingCharacter>(w => w.controller = controller);
        c.ChangeModel(Look("red", "people", built));
        t.Step();
        Animator a = c.Animator!;
        // Moves the animator away from its starting state, so that the return to Idle and the
        // cleared flag can be seen after the change.
        a.Play("Walk");
        a.SetBool("sat", true);
        // A new template, but of the same family, so the worn model and its Animator stay and must
        // be reset in place.
        c.ChangeModel(Look("blue", "people", built));
        Assert.Same(a, c.Animator);
        Assert.Equal(("Idle", false), (a.GetCurrentStateInfo(0).Name, a.GetBool("sat")));
    }
}
