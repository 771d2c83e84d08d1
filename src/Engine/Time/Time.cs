namespace Engine;

/// <summary>Frame time. Scaled time stops while <see cref="TimeScale"/> is 0; unscaled (real) time never does.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the game sees; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float Elapsed => (float)ElapsedPrecise;

    /// <summary>Real seconds since the host started.</summary>
    public static float RealElapsed => (float)RealElapsedPrecise;

    internal static double ElapsedPrecise { get; private set; }
    internal static double RealElapsedPrecise { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames begun since the host started; 1 during the first frame.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Fixed steps run since the host started.</summary>
    public static long FixedStepCount { get; private set; }

    private static double _fixedAccumulator;

    // A step left over from the frame before plus the longest frame.
    private static readonly int MaxFixedStepsPerFrame = (int)Math.Ceiling(MaxDeltaTime / FixedDeltaTime);

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ElapsedPrecise = RealElapsedPrecise = 0;
        FrameCount = FixedStepCount = 0;
        _fixedAccumulator = 0;
    }

    /// <summary>Begins a frame of <paramref name="realSeconds"/>; returns how many fixed steps fall into it.</summary>
    internal static int BeginFrame(float realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaxDeltaTime) realSeconds = MaxDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealElapsedPrecise += realSeconds;
        ElapsedPrecise += DeltaTime;
        _fixedAccumulator += DeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= FixedDeltaTime)
        {
            // Only a backlog beyond what the longest frame can hold is dropped, so that the fixed step keeps pace
            // with scaled time for every frame length the game accepts.
            if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal static void RunFixedStep() => FixedStepCount++;
}
