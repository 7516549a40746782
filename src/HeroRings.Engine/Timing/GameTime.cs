namespace HeroRings.Engine.Timing;

/// <summary>The world's clock. Inside a fixed step, Time and DeltaTime read the fixed clock.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step, 0.02 s.</summary>
    public const float DefaultFixedStep = 0.02f;

    private double _time;
    private double _fixedTime;
    private double _unscaledTime;
    private float _deltaTime;
    private float _unscaledDeltaTime;

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>A frame longer than this is cut, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public bool InFixedStep { get; internal set; }

    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime => _unscaledDeltaTime;
    public float FixedTime => (float)_fixedTime;
    public long FrameCount { get; private set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float frameSeconds)
    {
        if (frameSeconds < 0) frameSeconds = 0;
        _unscaledDeltaTime = frameSeconds;
        _unscaledTime += frameSeconds;
        _deltaTime = Math.Min(frameSeconds, MaximumDeltaTime) * TimeScale;
        _time += _deltaTime;
        FixedAccumulator += _deltaTime;
        FrameCount++;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
