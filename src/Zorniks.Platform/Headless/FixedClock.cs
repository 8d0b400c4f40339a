using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>A clock that shows the time it is set to, for tests that need a given day.</summary>
public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}
