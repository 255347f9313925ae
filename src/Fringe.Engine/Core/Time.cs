namespace Fringe.Engine.Core;

/// <summary>The current world's clock. Inside FixedUpdate, DeltaTime is the fixed step.</summary>
public static class Time
{
    private static WorldTime T => World.Require().Time;

    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.InFixedStep ? (float)T.FixedTimeD : T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    /// <summary>Real seconds since the world started.</summary>
    public static float RealtimeSinceStartup => T.UnscaledTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static long FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
