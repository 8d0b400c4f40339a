namespace Zorniks.Platform.Services;

/// <summary>Pseudo-random numbers: the shared generator, and new clock-seeded ones.</summary>
public interface IRandom
{
    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int min, int maxExclusive);
}

public sealed class SystemRandom : IRandom
{
    private readonly Random _r;
    public SystemRandom() { _r = new Random(); }
    public SystemRandom(int seed) { _r = new Random(seed); }
    public int Range(int min, int maxExclusive) => _r.Next(min, maxExclusive);
}

public interface IRandomSource
{
    /// <summary>The one generator shared by the whole game.</summary>
    IRandom Shared { get; }
    /// <summary>A new generator seeded from the clock.</summary>
    IRandom NewClockSeeded();
}

public sealed class RandomSource : IRandomSource
{
    private readonly Func<IRandom> _factory;
    public RandomSource() : this(new SystemRandom(), () => new SystemRandom(Environment.TickCount)) { }
    /// <summary>Deterministic generators for tests: the shared one and each new one from seeds.</summary>
    public RandomSource(int seed)
    {
        Shared = new SystemRandom(seed);
        int next = seed;
        _factory = () => new SystemRandom(++next);
    }
    public RandomSource(IRandom shared, Func<IRandom> factory) { Shared = shared; _factory = factory; }
    public IRandom Shared { get; }
    public IRandom NewClockSeeded() => _factory();
}
