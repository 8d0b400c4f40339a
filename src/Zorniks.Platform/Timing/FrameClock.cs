namespace Zorniks.Platform.Timing;

/// <summary>Game time, advanced once per frame by the host (or by a test, exactly).</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the game started.</summary>
    float Time { get; }
    /// <summary>Seconds of the last frame.</summary>
    float DeltaTime { get; }
    long FrameCount { get; }
}

public sealed class FrameClock : IFrameClock
{
    private double _time;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public void Advance(float dt)
    {
        DeltaTime = dt;
        _time += dt;
        FrameCount++;
    }
}
