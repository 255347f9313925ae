/*
 * Checks which application events make DataManager write a save: a pause once a frame has run, and
 * a loss of focus, but not resuming or quitting. Each test counts the notifications of
 * SaveLoadManager.Saved while it drives pause, focus or quit on the world.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Framework.Saving;
using Fringe.Game.Core;

namespace Fringe.Game.Tests.Core;

public class DataManagerTests
{
    /// <summary>
    /// Subscribes right after the world is built, so no save is missed. Each Saved notification
    /// adds one entry, and the tests look only at how many there are.
    /// </summary>
    private static (TestWorld World, List<int> Saves) Start()
    {
        var t = new TestWorld();
        var saves = new List<int>();
        SaveLoadManager.Instance.Saved += saves.Add;
        return (t, saves);
    }

    [Fact]
    public void APauseBeforeTheFirstFrameDoesNotSaveOneAfterItSavesOnce()
    {
        var (t, saves) = Start();
        using (t)
        {
            // Reading Instance makes sure a manager is present before the pause; without one, an
            // empty list would prove nothing.
            Assert.NotNull(DataManager.Instance);
            t.World.SetPaused(true);
            Assert.Empty(saves);
            t.World.SetPaused(false);
            t.Step();
            t.World.SetPaused(true);
            Assert.Single(saves);
            t.World.SetPaused(false);     // resuming saves nothing
            Assert.Single(saves);
        }
    }

    [Fact]
    public void LosingFocusSavesAndRegainingItDoesNot()
    {
        var (t, saves) = Start();
        using (t)
        {
            Assert.NotNull(DataManager.Instance);
            t.Step();
            // Gives the save a recognisable value, so that the file can be checked for current
            // data and not only for its existence.
            Inventory.Instance.AddCurrency(30);
            t.World.SetFocus(false);
            t.World.SetFocus(true);
            Assert.Single(saves);
            Assert.Contains("\"currency\": 30", File.ReadAllText(SaveLoadManager.Instance.PathOf(0)));
        }
    }

    [Fact]
    public void QuittingWithoutAPauseSavesNothing()
    {
        var (t, saves) = Start();
        using (t)
        {
            Assert.NotNull(DataManager.Instance);
            t.Step();
            t.World.Quit();
            Assert.Empty(saves);
            Assert.False(SaveLoadManager.Instance.HasSave(0));
        }
    }
}
