using Fringe.Engine.Core;
using Fringe.Game.Core;

namespace Fringe.Game.Scenes;

/// <summary>The analytics kit's set-up and its tracker, made once per run and kept across scene loads.</summary>
public static class AnalyticsServices
{
    public const string ObjectName = "[Analytics]";

    public static EventTracker Ensure()
    {
        EventTracker? tracker = GameObject.FindAnyObjectByType<EventTracker>();
        if (tracker != null) return tracker;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<PublisherKitInitialize>();
        return go.AddComponent<EventTracker>();
    }
}
