/*
 * Checks VariableReference, which reads and writes a variable by scope: global by name, local to a
 * game object, or an element of a list. The caller passes a target object with each access, and
 * local and list references resolve against it unless they hold an owner. ListVariables' change
 * event and NumberProperty, which wraps either a constant or a reference, are covered as well.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Variables;

namespace Fringe.Framework.Tests.Variables;

public class VariableReferenceTests
{
    [Fact]
    public void GlobalReferencesReadAndWriteByName()
    {
        using var t = new TestWorld();
        var r = VariableReference.Global("level");
        Assert.Equal(1, r.GetInt());
        r.Set(3);
        Assert.Equal(3, GlobalVariables.Instance.GetInt("level"));
        Assert.Equal("3", r.ToText());
        // Objects go through the same Set as numbers, and the store must hand back the identical
        // instance.
        var seat = new GameObject("seat");
        VariableReference.Global("customer-seat").Set(seat);
        Assert.Same(seat, GlobalVariables.Instance.GetObject<GameObject>("customer-seat"));
    }

    [Fact]
    public void LocalReferencesUseTheirOwnerOrElseTheTarget()
    {
        using var t = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddComponent<LocalVariables>().Variables.Define("hp", VariableType.Number, 10);
        b.AddComponent<LocalVariables>().Variables.Define("hp", VariableType.Number, 20);
        // Without an owner the reference resolves against the object passed in, so b gives 20; onA
        // holds its owner and gives 10 although b is passed.
        var onTarget = VariableReference.Local("hp");
        var onA = VariableReference.Local("hp", a);
        Assert.Equal(20, onTarget.GetInt(b));
        Assert.Equal(10, onA.GetInt(b));
        onTarget.Set(25, b);
        Assert.Equal(25, LocalVariables.Of(b)!.Variables.GetInt("hp"));
        // A target without LocalVariables reads as 0 and a null target as empty text; neither
        // throws.
        Assert.Equal(0, onTarget.GetInt(new GameObject("no-variables")));
        Assert.Equal("", onTarget.ToText(null));
    }

    [Theory]
    [InlineData(ListSelect.First, 0, "a")]
    [InlineData(ListSelect.Last, 0, "c")]
    [InlineData(ListSelect.Current, 0, "b")]
    [InlineData(ListSelect.Index, 2, "c")]
    [InlineData(ListSelect.Index, 5, "")]
    public void ListReferencesSelectAnElement(ListSelect select, int index, string expected)
    {
        using var t = new TestWorld();
        var holder = new GameObject("list");
        ListVariables list = holder.AddComponent<ListVariables>(l => l.type = VariableType.String);
        list.Add("a");
        list.Add("b");
        list.Add("c");
        // The iterator is what ListSelect.Current reads, so 1 selects "b". The index argument
        // matters just for ListSelect.Index, where 5 lies past the end and yields empty text.
        list.Iterator = 1;
        var r = VariableReference.ListElement(select, index);
        Assert.Equal(expected, r.ToText(holder));
        Assert.Equal("", r.Name);
    }

    [Fact]
    public void ListChangesAreAnnounced()
    {
        using var t = new TestWorld();
        ListVariables list = new GameObject("list").AddComponent<ListVariables>();
        var changes = new List<int>();
        list.Changed += (_, i) => changes.Add(i);
        list.Add(1);
        list.Set(0, 2);
        list.Set(0, 2);      // unchanged
        list.Set(7, 1);      // outside: ignored
        list.RemoveAt(0);
        list.Clear();        // already empty
        // The event carries the affected index. Add, the first Set and RemoveAt each report 0,
        // while the repeated value, the index outside the list and clearing an empty list report
        // nothing.
        Assert.Equal(new[] { 0, 0, 0 }, changes);
    }

    [Fact]
    public void NumberPropertiesAreConstantsOrVariables()
    {
        using var t = new TestWorld();
        Assert.Equal(2.5f, new NumberProperty(2.5f).Get());
        GlobalVariables.Instance.SetFloat("speed", 1.5f);
        Assert.Equal(1.5f, new NumberProperty(VariableReference.Global("speed")).Get());
    }
}
