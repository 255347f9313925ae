/*
 * Checks that CallbackList calls listeners in the order they were added and passes over one that
 * is removed during the call.
 */
using Fringe.Framework.Events;

namespace Fringe.Framework.Tests.Events;

public class CallbackListTests
{
    [Fact]
    public void InvokesInOrderAndSkipsListenersRemovedMeanwhile()
    {
        var list = new CallbackList<int>();
        var log = new List<string>();
        // Held in a variable so that the first listener can remove this same delegate.
        Action<int> b = v => log.Add("b" + v);
        list.AddListener(v => { log.Add("a" + v); list.RemoveListener(b); });
        list.AddListener(b);
        list.Invoke(3);
        list.Invoke(4);
        Assert.Equal(new[] { "a3", "a4" }, log);
    }
}
