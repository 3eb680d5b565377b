namespace Karvesh.Engine;

/// <summary>
/// The world's time: scaled game time for play, real time for menus and story that must run while play is stopped.
/// Time scales from 0 up to 1 (1e-9 for the pause menu, 0 while offline) are all supported.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Game seconds of this frame (scaled, capped); inside FixedUpdate, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled delta of the current frame, whatever phase asks.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds since the previous frame (not scaled, not capped).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time since start, in seconds (double precision: long sessions at tiny scales stay exact).</summary>
    public double TimeAsDouble { get; internal set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Real time since start.</summary>
    public double UnscaledTimeAsDouble { get; internal set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Game time since the current scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - LevelLoadTime);

    internal double LevelLoadTime { get; set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            timeScale = value;
        }
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time a single frame may add at most; a long stall does not become a leap.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time of the last fixed step.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
