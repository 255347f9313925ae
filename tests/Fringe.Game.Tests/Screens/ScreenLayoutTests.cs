/*
 * Checks what two screens show at their first frame and again once their timed part is over. Each
 * test builds the screen, activates it, steps once to read the opening state, and then runs until
 * the screen signals that it has finished. Both also require a log without errors.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Screens;

namespace Fringe.Game.Tests.Screens;

public class ScreenLayoutTests
{
    [Theory]
    [InlineData(3, "Next: ")]    // a tool to come: the tool slot fills in over its caption
    [InlineData(7, "")]          // none left: the coin takes the reward slot
    public void TheCompletePanelFillsItsLowerHalfFromTheFirstFrameAndSaysWhatTheShareIs(int level, string caption)
    {
        using var f = new ScreensFixture(level: level, accuracy: 1f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        bool sequenced = false;
        panel.onSequenceComplete.AddListener(() => sequenced = true);
        panel.GameObject.SetActive(true);
        // One step only: running longer could let the sequence fill the slots and hide a gap in
        // the opening layout.
        f.T.Step();
        // Before anything of the sequence has come: both slots and their captions are on the card.
        foreach (string slot in new[] { "Card/Face/Tool Slot", "Card/Face/Reward Slot" })
        {
            Transform? s = panel.Transform.Find(slot);
            Assert.True(s is { GameObject.ActiveInHierarchy: true }, slot);
            Assert.NotEqual("", s!.Find("Caption")!.GameObject.GetComponent<Text>()!.text);
        }
        Assert.False(panel.Transform.Find("Card/Face/Unlock Window")!.GameObject.ActiveInHierarchy);
        Assert.True(f.RunUntil(() => sequenced));
        // An empty caption marks the level with no tool to come. Any text starts with an empty
        // string, so that row checks the coin image instead.
        if (caption.Length > 0)
        {
            Assert.StartsWith(caption, panel.nextToolText!.text);
            Assert.EndsWith("% unlocked", panel.unlockDisplay!.textPercent!.text);
        }
        else Assert.True(panel.moneyImage!.ActiveInHierarchy);
        f.AssertNoErrors();
    }

    [Fact]
    public void ThePollShowsTheLookAndLetsThePlayerOnOnlyOnceTheVotesAreIn()
    {
        using var f = new ScreensFixture();
        SocialPoll poll = SocialPollScreen.Build(f.Canvas.Transform, out _);
        poll.GameObject.SetActive(true);
        poll.SetupPolls(0.8f);
        f.T.Step();
        Button next = poll.Transform.Find(SocialPollScreen.ContinuePath)!.GameObject.GetComponent<Button>()!;
        Assert.NotNull(poll.Transform.Find(SocialPollScreen.LookPath)!.GameObject.GetComponent<Image>()!.sprite);
        // The continue button must start disabled, otherwise the wait below would succeed at once
        // and prove nothing about the counting.
        Assert.False(next.interactable);
        Assert.All(poll.polls, p => Assert.Equal("0K", p.pollResponsesText!.text));
        Assert.True(f.RunUntil(() => next.interactable, 8f));
        // By then every vote has been counted.
        Assert.All(poll.polls, p => Assert.Equal(p.PollValue, p.pollProgressbar!.Value, 4));
        f.AssertNoErrors();
    }
}
