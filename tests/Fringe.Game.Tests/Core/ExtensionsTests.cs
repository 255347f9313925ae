/*
 * Tests the collection helpers Shuffle and PickRandom and the null-tolerant TrySetActive. The
 * random helpers draw from the current world's generator, so each test creates a TestWorld first,
 * with a fixed seed where exact or statistical results matter.
 */
using Fringe.Engine.Core;
using Fringe.Game.Core;

namespace Fringe.Game.Tests.Core;

public class ExtensionsTests
{
    [Fact]
    public void ShuffleIsFisherYatesOnTheGlobalGenerator()
    {
        using var t = new TestWorld(seed: 7);
        var list = Enumerable.Range(0, 10).ToList();
        list.Shuffle();
        // The same draws by hand: j from 0..k-1, then swap j with the last unshuffled place.
        var expected = Enumerable.Range(0, 10).ToArray();
        // A second generator with the world's seed repeats its draws. This holds only while
        // nothing else draws from the world's generator before the shuffle.
        var g = new GameRandom(7);
        // Ten elements take nine draws, for k = 10 down to 2. The first picks j from 0 to 9 and
        // swaps it with index 9, and a draw of j equal to the last place leaves the element there.
        for (int k = expected.Length; k > 1;)
        {
            int j = g.Range(0, k);
            k--;
            (expected[j], expected[k]) = (expected[k], expected[j]);
        }
        Assert.Equal(expected, list);
    }

    [Fact]
    public void EveryOrderOfThreeIsAboutEquallyLikely()
    {
        using var t = new TestWorld(seed: 3);
        var counts = new Dictionary<string, int>();
        // Six orders share 6000 trials, so about 1000 each are expected. The allowed 150 either
        // way is roughly five standard deviations, enough to expose a biased shuffle.
        const int trials = 6000;
        for (int i = 0; i < trials; i++)
        {
            var l = new List<int> { 1, 2, 3 };
            l.Shuffle();
            string key = string.Concat(l);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        foreach (int c in counts.Values) Assert.InRange(c, 850, 1150);
    }

    [Fact]
    public void OneElementCollectionsStayAndArePicked()
    {
        using var t = new TestWorld();
        var one = new List<string> { "only" };
        one.Shuffle();
        Assert.Equal(new[] { "only" }, one);
        // An empty list is accepted by Shuffle, whereas PickRandom throws on an empty array
        // because there is nothing to return.
        new List<int>().Shuffle();
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal("only", one.PickRandom());
            Assert.Equal(5, new[] { 5 }.PickRandom());
        }
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().PickRandom());
    }

    [Fact]
    public void PickRandomReachesEveryElement()
    {
        using var t = new TestWorld();
        int[] items = { 1, 2, 3, 4 };
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(items.PickRandom());
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// The last call goes through a null reference: an extension method can still be entered that
    /// way, and it must return without throwing.
    /// </summary>
    [Fact]
    public void TrySetActiveShowsHidesAndIgnoresNone()
    {
        using var t = new TestWorld();
        var go = new GameObject("item");
        go.TrySetActive(false);
        Assert.False(go.ActiveSelf);
        go.TrySetActive(true);
        Assert.True(go.ActiveSelf);
        ((GameObject?)null).TrySetActive(true);
    }
}
