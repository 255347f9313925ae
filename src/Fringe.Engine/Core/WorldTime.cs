namespace Fringe.Engine.Core;

/// <summary>Scaled game time and unscaled real time of a world. Sums are kept in double precision.</summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeD { get; internal set; }
    public double UnscaledTimeD { get; internal set; }
    public float Time => (float)TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedTimeD { get; internal set; }

    /// <summary>A long hitch is not replayed as one huge step of game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
    }

    /// <summary>While set, game time stands still whatever the time scale (a pause menu);
    /// real time goes on, so menus and their tweens still move.</summary>
    public bool Frozen { get; set; }

    internal bool InFixedStep;
    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeD += realDelta;
        DeltaTime = Frozen ? 0f : MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeD += DeltaTime;
    }
}
