namespace Haulwell.Engine;

/// <summary>Frame and physics-step time. All game waits count scaled time.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    float _timeScale = 1f;

    /// <summary>Scaled time of this frame, or the physics step length inside a physics step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    /// <summary>Scaled game time since the host started.</summary>
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>How far this frame has got into the next physics step, 0 to 1: drawing places moving bodies that far
    /// between their last two simulated poses.</summary>
    public float StepFraction { get; internal set; }
    /// <summary>Scaled time lost because frames came too slowly for the physics steps to catch up.</summary>
    public double DroppedTime { get; internal set; }

    /// <summary>Global time scale: 0 stops physics steps, timers and routine waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}
