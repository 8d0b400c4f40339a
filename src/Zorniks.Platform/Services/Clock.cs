namespace Zorniks.Platform.Services;

/// <summary>The wall clock and calendar (local time).</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}
