/*
 * Checks the global variable store through GlobalVariables.Instance: its defaults, its conversions
 * between types, its change notifications and its tolerance of bad definition files. A test
 * creates a TestWorld before it touches the store, and the world's disposal ends that test's
 * state. Two tests supply their own GlobalVariables.json: TestContent.Folder writes it to a
 * temporary folder, the world loads it through contentRoot, and the world is disposed before the
 * finally block deletes the folder.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Variables;

namespace Fringe.Framework.Tests.Variables;

public class GlobalVariablesTests
{
    [Fact]
    public void DefaultsComeFromTheContentDefinitions()
    {
        using var t = new TestWorld();
        GlobalVariables g = GlobalVariables.Instance;
        Assert.Equal(1, g.GetInt("level"));
        Assert.False(g.GetBool("playing-sim-variant"));
        Assert.True(g.GetFloat("step-time") > 0);
        Assert.Equal(VariableType.Number, g.Find("input-time")!.Type);
    }

    /// <summary>
    /// The NaN row can pass because Assert.Equal compares floats with Equals, under which NaN
    /// equals NaN, unlike the == operator.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2, 2.5f)]     // halves go to the even neighbour
    [InlineData(3.5, 4, 3.5f)]
    [InlineData(-1.5, -2, -1.5f)]
    [InlineData(0.2, 0, 0.2f)]
    [InlineData(1e12, int.MaxValue, 1e12f)]   // saturates instead of wrapping
    [InlineData(double.NaN, 0, float.NaN)]
    public void NumbersReadAsInt32OrFloat(double stored, int asInt, float asFloat)
    {
        using var t = new TestWorld();
        GlobalVariables g = GlobalVariables.Instance;
        g.SetNumber("n", stored);
        Assert.Equal(asInt, g.GetInt("n"));
        Assert.Equal(asFloat, g.GetFloat("n"));
    }

    [Fact]
    public void ValuesConvertToTheDefinedType()
    {
        using var t = new TestWorld();
        GlobalVariables g = GlobalVariables.Instance;
        g.Set("level", "7");                 // text into a number
        Assert.Equal(7, g.GetInt("level"));
        g.Set("playing-sim-variant", 1);     // a number into a bool
        Assert.True(g.GetBool("playing-sim-variant"));
        // Widened to double, 0.1f would print as 0.10000000149011612, so the text "0.1" shows that
        // float precision is kept.
        g.SetFloat("accuracy", 0.1f);
        Assert.Equal("0.1", g.GetString("accuracy"));
        // An unknown name does not throw: it reads as 0, or as the fallback the caller passes.
        Assert.Equal(0, g.GetInt("missing"));
        Assert.Equal(5, g.GetInt("missing", 5));
    }

    [Fact]
    public void ChangesAreAnnouncedByNameAndOnlyWhenTheValueChanges()
    {
        using var t = new TestWorld();
        GlobalVariables g = GlobalVariables.Instance;
        var named = new List<string>();
        var any = new List<string>();
        // Kept in a local so that RemoveListener receives an equal delegate; a second lambda with
        // the same text would not match.
        Action<string> onLevel = n => named.Add(n);
        g.AddListener("level", onLevel);
        g.Changed += any.Add;
        g.SetInt("level", 2);
        g.SetInt("level", 2);        // same value: quiet
        g.SetFloat("input-time", 1f);
        g.RemoveListener("level", onLevel);
        g.SetInt("level", 3);
        // The step from 1 to 2 reaches both lists, the repeat reaches neither, and the step to 3
        // comes after the listener's removal, so just the general event sees it.
        Assert.Equal(new[] { "level" }, named);
        Assert.Equal(new[] { "level", "input-time", "level" }, any);
    }

    [Theory]
    [InlineData("{ not json", "unreadable")]
    [InlineData("[1, 2]", "\"variables\" array")]
    public void AnUnreadableDefinitionFileIsReportedAndTheGameGoesOn(string text, string what)
    {
        // One row does not parse as JSON; the other parses, but its root is an array where an
        // object holding "variables" is expected.
        string content = TestContent.Folder(("GlobalVariables.json", text));
        try
        {
            using var t = new TestWorld(contentRoot: content);
            GlobalVariables g = GlobalVariables.Instance;
            Assert.True(t.Log.Contains(Path.Combine(content, "GlobalVariables.json")));
            Assert.True(t.Log.Contains(what));
            g.SetInt("level", 4);
            Assert.Equal(4, g.GetInt("level"));
        }
        finally { TestContent.DeleteDir(content); }
    }

    [Fact]
    public void BadEntriesAreSkippedAndTheRestKept()
    {
        // Log messages count entries from 0, so 'broken' is entry 1 and the nameless bool is entry
        // 3. For the repeated "level" the first definition wins, leaving 1 and not 9.
        string content = TestContent.Folder(("GlobalVariables.json", """
            { "variables": [
                { "name": "level", "type": "number", "value": 1 },
                { "name": "broken", "type": "number", "value": "one" },
                { "name": "who", "type": "colour" },
                { "type": "bool" },
                { "name": "level", "type": "number", "value": 9 },
                { "name": "hero", "type": "object" }
            ] }
            """));
        try
        {
            using var t = new TestWorld(contentRoot: content);
            GlobalVariables g = GlobalVariables.Instance;
            Assert.Equal(1, g.GetInt("level"));
            Assert.False(g.Has("broken"));
            Assert.False(g.Has("who"));
            Assert.Equal(VariableType.Object, g.Find("hero")!.Type);
            Assert.True(t.Log.Contains("entry 1: 'broken' has a default value that is not a number"));
            Assert.True(t.Log.Contains("entry 2:"));
            Assert.True(t.Log.Contains("entry 3: missing \"name\""));
            Assert.True(t.Log.Contains("'level' is defined twice"));
        }
        finally { TestContent.DeleteDir(content); }
    }

    [Fact]
    public void EachWorldStartsFromTheDefaults()
    {
        // The first world is disposed before the second starts; a value that outlived it would
        // read 5 here instead of 1.
        using (new TestWorld()) GlobalVariables.Instance.SetInt("level", 5);
        using (new TestWorld()) Assert.Equal(1, GlobalVariables.Instance.GetInt("level"));
    }
}
