using Zorniks.Platform.Net;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
namespace Zorniks.Platform.Headless;

/// <summary>
/// Assembles a <see cref="GamePlatform"/> that needs no window, disk, network or sound device,
/// for tests, benchmarks and tools: an in-memory store and log, a clock fixed on one day, seeded
/// random numbers, HTTP answered from a table, and ads, game services, sharing, the shell and
/// the audio device recording what they are asked. Any part can be replaced before
/// <see cref="Build"/>; the caller keeps a typed reference to the parts it wants to look into.
/// </summary>
public sealed class HeadlessPlatform
{
    /// <summary>The day the fixed clock shows unless told otherwise.</summary>
    public static readonly DateTime DefaultNow = new(2026, 12, 29, 12, 0, 0);
    /// <summary>The seed of the shared generator unless told otherwise; each new generator takes the next one.</summary>
    public const int DefaultSeed = 7;

    public IKeyValueStore Store { get; init; } = new MemoryStore();
    public ILog Log { get; init; } = new MemoryLog();
    public IResources Resources { get; init; } = new MemoryResources();
    public IAudioDevice Audio { get; init; } = new RecordingAudio();
    public IClock Clock { get; init; } = new FixedClock(DefaultNow);
    public IRandomSource Random { get; init; } = new RandomSource(DefaultSeed);
    public IGuidSource Guids { get; init; } = new GuidSource();
    public IHttp Http { get; init; } = new FakeHttp();
    public IAds Ads { get; init; } = new RecordingAds();
    public IGameServices GameServices { get; init; } = new RecordingGameServices();
    public IShare Share { get; init; } = new RecordingShare();
    public IAppShell Shell { get; init; } = new RecordingShell();
    /// <summary>Where services that answer off the frame hand their answers to the main thread.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>A platform of these parts on a fresh frame clock, scene and sequences.</summary>
    public GamePlatform Build() => GamePlatform.Create(Store, Log, Resources, Audio, Clock, Random, Guids, Http, Ads,
        GameServices, Share, Shell, MainThread);

    /// <summary>A platform of the default parts.</summary>
    public static GamePlatform Create() => new HeadlessPlatform().Build();
}
