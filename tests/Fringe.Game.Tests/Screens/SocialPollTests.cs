/*
 * Checks the social poll from its arithmetic up to the running screen, along with the toggle
 * control that dispatches an event. PollData turns accuracy into a bar value, and a total and a
 * value into the counter text; those rules are tested directly. The screen tests build a poll,
 * activate it, call SetupPolls and step frames until the bars have something to show.
 */
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Screens;

namespace Fringe.Game.Tests.Screens;

public class SocialPollTests
{
    /// <summary>
    /// Accuracy is limited to 0 to 1 and then blended between the two ends: 0.5 gives 0.2 + 0.5 ×
    /// 0.7 = 0.55, and 1.6 counts as 1. NaN must land on the lower end and not spread into the bar.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(0f, 0.2f)]
    [InlineData(1.6f, 0.9f)]
    [InlineData(-1f, 0.2f)]
    [InlineData(float.NaN, 0.2f)]
    [InlineData(0.5f, 0.55f)]
    public void ABarFollowsTheAccuracyBetweenItsTwoEnds(float accuracy, float value)
    {
        using var f = new ScreensFixture();
        var bar = new SocialPoll.PollData { accuracyMin = 0.2f, accuracyMax = 0.9f };
        bar.Setup(accuracy, 500);
        Assert.Equal(value, bar.PollValue, 5);
    }

    /// <summary>
    /// The product is cut off, not rounded up to the next thousand: 900 × 0.999 is 899.1 and shows
    /// 899K.
    /// </summary>
    [Theory]
    [InlineData(500, 0.6f, "300K")]
    [InlineData(900, 0.999f, "899K")]
    [InlineData(10, 0f, "0K")]
    public void TheCounterShowsTheTruncatedShareOfTheTotalInThousands(int total, float value, string text)
        => Assert.Equal(text, SocialPoll.PollData.CounterText(total, value));

    /// <summary>
    /// Pieces are trimmed and blank ones dropped, so a list of nothing but commas and spaces gives
    /// no captions.
    /// </summary>
    [Theory]
    [InlineData("Love it!", new[] { "Love it!" })]
    [InlineData("Love it!, So fresh! ,Salon goals", new[] { "Love it!", "So fresh!", "Salon goals" })]
    [InlineData(" , ,", new string[0])]
    public void CaptionsAreTheListSplitAtCommas(string data, string[] captions)
        => Assert.Equal(captions, SocialPoll.PollData.Captions(data));

    [Theory]
    [InlineData(0.2f, 0.9f, 0.9f, 0.2f, true)]   // first bar ends higher
    [InlineData(0.9f, 0.2f, 0.2f, 0.9f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, false)]  // a tie goes to the second bar
    public void TheHigherBarIsPaintedInTheWinningColour(float min0, float max0, float min1, float max1, bool firstWins)
    {
        using var f = new ScreensFixture();
        SocialPoll poll = SocialPollScreen.Build(f.Canvas.Transform, out _);
        (poll.polls[0].accuracyMin, poll.polls[0].accuracyMax) = (min0, max0);
        (poll.polls[1].accuracyMin, poll.polls[1].accuracyMax) = (min1, max1);
        poll.GameObject.SetActive(true);
        // Full accuracy takes each bar to its accuracyMax. In the first case the ends are 0.9 and
        // 0.2, so the first bar wins although its minimum is the lower one.
        poll.SetupPolls(1f);
        Assert.True(f.RunUntil(() => poll.TotalResponses > 0, 3f));
        f.T.Step();
        Color Fill(int i) => poll.polls[i].pollProgressbar!.Transform.Find(SocialPoll.PollData.FillPath)!.GameObject.GetComponent<Image>()!.color;
        Assert.Equal(firstWins ? poll.highestPollColor : poll.lowestPollColor, Fill(0));
        Assert.Equal(firstWins ? poll.lowestPollColor : poll.highestPollColor, Fill(1));
    }

    [Fact]
    public void TheScreenShowsItsTitleThenFillsBothBarsToTheirValuesWithCaptionsFromTheLists()
    {
        using var f = new ScreensFixture();
        SocialPoll poll = SocialPollScreen.Build(f.Canvas.Transform, out _);
        poll.GameObject.SetActive(true);
        poll.SetupPolls(0.8f);
        // The two checks bracket the title's appearance: still hidden after 0.3 seconds, visible
        // after 0.6.
        f.T.RunFor(0.3f);
        Assert.False(poll.titleText!.GameObject.ActiveSelf);
        f.T.RunFor(0.3f);
        Assert.True(poll.titleText.GameObject.ActiveSelf);
        f.T.RunFor(5f);
        Assert.InRange(poll.TotalResponses, 10, 900);
        foreach (SocialPoll.PollData bar in poll.polls)
        {
            Assert.Equal(bar.PollValue, bar.pollProgressbar!.Value, 4);
            // The total is pinned to a range and not to a number, so the expected counter is
            // worked out from the total the poll actually holds.
            Assert.Equal(SocialPoll.PollData.CounterText(poll.TotalResponses, bar.PollValue), bar.pollResponsesText!.text);
            Assert.Contains(bar.pollText!.text, SocialPoll.PollData.Captions(bar.pollTextData));
        }
        Assert.True(poll.polls[0].PollValue > poll.polls[1].PollValue);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheToggleControlDispatchesOnlyWhileItsToggleIsInteractable(bool interactable, int calls)
    {
        using var f = new ScreensFixture();
        Toggle toggle = UIFactory.CreateToggle("Share", f.Canvas.Transform, new(300f, 80f), "Share");
        toggle.interactable = interactable;
        TogglePropertyEventDispatchControl control = toggle.GameObject.AddComponent<TogglePropertyEventDispatchControl>(c => c.toggle = toggle);
        int n = 0;
        control.onSuccessEvent.AddListener(() => n++);
        // The event is dispatched directly, without touching the toggle, so the interactable flag
        // is the one thing that differs between the two cases.
        control.DispatchEvent();
        Assert.Equal(calls, n);
    }
}
