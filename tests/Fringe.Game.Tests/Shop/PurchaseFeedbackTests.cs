/*
 * Presses the Stations card in the built shop scene twice, first seven short of its price and then
 * with exactly enough, and checks what the player sees each time. The two presses share one world,
 * so the bought and refused counts carry over from the first to the second. The refusal has to
 * play out in between, because the card's resting place and the hidden popup are checked before
 * the balance is raised. Card finds a card by its upgrade type, and Popup finds its refusal under
 * a sibling named after the card.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Items;
using Fringe.Game.Shop;
using Fringe.Game.UI;

namespace Fringe.Game.Tests.Barbershop;

/// <summary>The shop's cards answer every press, in the scene as built.</summary>
public class PurchaseFeedbackTests
{
    private static UpgradeButton Card(TestWorld t, UpgradeType type) => t.World.FindObjectsByType<UpgradeButton>().Single(u => u.upgradeType == type);

    private static GameObject Popup(UpgradeButton card) => card.Transform.Parent!.Find(card.Name + " Answer/Refusal")!.GameObject;

    [Fact]
    public void ARefusedPressShakesTheCardAndSaysWhatIsMissingABoughtOneBouncesBurstsAndOpensTheChair()
    {
        using TestWorld t = ShopSceneFlowTests.Open();
        t.Step(2);
        PurchaseFeedback feedback = t.World.FindAnyObjectByType<PurchaseFeedback>()!;
        UpgradeButton chairs = Card(t, UpgradeType.Stations);
        int price = chairs.Price!.Value;
        // Seven short of the price, which is where the amount in the refusal text comes from.
        Inventory.Instance.SetCurrency(price - 7);
        t.Step();
        Assert.False(chairs.button!.interactable);

        // The button is not interactable here, yet the press must still be counted and answered.
        chairs.button.Press();
        Assert.Equal((0, 1), (feedback.Bought, feedback.Refused));
        Assert.Equal("Need $7 more", feedback.LastRefusal);
        Assert.True(Popup(chairs).ActiveSelf);
        Assert.True(Tween.IsTweening(chairs.GetComponent<RectTransform>()!)); // the shake
        Assert.Equal(price - 7, Inventory.Instance.Currency);
        t.RunFor(2.5f);
        Assert.False(Popup(chairs).ActiveSelf);
        // The backing serves as the reference for the card's place: equal positions show that the
        // shake left no offset behind.
        Assert.Equal(Vector2Of(chairs.GetComponent<RectTransform>()!), Vector2Of(chairs.Transform.Parent!.Find(chairs.Name + " Backing")!.GameObject.GetComponent<RectTransform>()!));

        Inventory.Instance.SetCurrency(price);
        t.Step();
        // Read before the press, because the old count is also the index of the chair that opens
        // next: with two open, it is chairs[2].
        int open = t.World.FindAnyObjectByType<ChairsManager>()!.ActiveCount;
        chairs.button.Press();
        Assert.Equal((1, 1), (feedback.Bought, feedback.Refused));
        Assert.True(chairs.Transform.Parent!.Find(chairs.Name + " Answer")!.GameObject.GetComponent<UIBurst>()!.IsPlaying);
        Assert.Equal(open + 1, t.World.FindAnyObjectByType<ChairsManager>()!.ActiveCount);
        Chair opened = t.World.FindAnyObjectByType<ChairsManager>()!.chairs[open];
        Assert.True(Tween.IsTweening(opened.Transform), "the opened chair does not bounce");
        // Its chair and mirror come into service with "Ready", and their animators sleep again after it.
        Assert.All(new[] { opened.ChairAnimator!, opened.MirrorAnimator! }, a =>
        {
            Assert.True(a.Enabled);
            Assert.True(a.GetCurrentStateInfo(0).IsName("Ready"));
        });
        Transform seat = opened.Transform.Find("Chair")!, mirror = opened.Transform.Find("Mirror")!;
        // Eight frames in, both parts must be away from full scale, which proves that "Ready"
        // really moves them before the later check finds them at rest.
        t.Step(8);
        Assert.NotEqual(System.Numerics.Vector3.One, seat.LocalScale);
        Assert.NotEqual(System.Numerics.Vector3.One, mirror.LocalScale);
        t.RunFor(1f);
        Assert.False(opened.ChairAnimator!.Enabled);
        Assert.Equal(System.Numerics.Vector3.One, seat.LocalScale);
        Assert.Equal(System.Numerics.Vector3.One, mirror.LocalScale);
        Assert.Equal(System.Numerics.Vector3.One, opened.Transform.LocalScale);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    private static System.Numerics.Vector2 Vector2Of(RectTransform r) => r.AnchoredPosition;
}
