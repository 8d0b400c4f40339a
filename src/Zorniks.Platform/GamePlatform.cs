using Zorniks.Platform.Headless;
using Zorniks.Platform.Net;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Platform.Timing;
namespace Zorniks.Platform;

/// <summary>
/// Every facility the game runs on. The desktop program fills it with the real ones;
/// <see cref="HeadlessPlatform"/> fills it for tests, benchmarks and tools.
/// </summary>
public sealed class GamePlatform
{
    public required FrameClock Frames { get; init; }
    public required Sequencer Sequences { get; init; }
    public required Scene Scene { get; init; }
    public required IKeyValueStore Store { get; init; }
    public required ILog Log { get; init; }
    public required IResources Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IClock Clock { get; init; }
    public required IRandomSource Random { get; init; }
    public required IGuidSource Guids { get; init; }
    public required IHttp Http { get; init; }
    public required IAds Ads { get; init; }
    public required IGameServices GameServices { get; init; }
    public required IShare Share { get; init; }
    public required IAppShell Shell { get; init; }
    public InputState Input { get; } = new();
    /// <summary>Answers of the services that work off the frame, run at the start of a frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();
    /// <summary>Pictures downloaded while the game runs, shown as sprites.</summary>
    public PictureBank Pictures { get; } = new();

    /// <summary>
    /// Runs at the start of every frame, before the scene's per-frame steps. Whatever lies over
    /// the whole application (a full-screen advertisement) keeps its clock here and takes the
    /// frame's keys, so that the game beneath sees none of them.
    /// </summary>
    public event Action<float>? BeforeUpdate;

    /// <summary>A platform whose scene and sequences run on a fresh frame clock.</summary>
    public static GamePlatform Create(IKeyValueStore store, ILog log, IResources resources, IAudioDevice audio,
        IClock clock, IRandomSource random, IGuidSource guids, IHttp http, IAds ads, IGameServices services,
        IShare share, IAppShell shell, MainThreadQueue? mainThread = null)
    {
        var frames = new FrameClock();
        var seq = new Sequencer(frames);
        return new GamePlatform
        {
            Frames = frames, Sequences = seq, Scene = new Scene(seq), Store = store, Log = log,
            Resources = resources, Audio = audio, Clock = clock, Random = random, Guids = guids, Http = http,
            Ads = ads, GameServices = services, Share = share, Shell = shell, MainThread = mainThread ?? new MainThreadQueue(),
        };
    }

    /// <summary>
    /// One frame of the game after the host has fed this frame's input: per-frame steps,
    /// sequences, layout; every change reaches the store; then <paramref name="draw"/>, which
    /// shows the frame; then the end of the frame, whose changes reach the store at once too.
    /// What a frame shows is thus on disk before it is shown: a game cut off at any moment after
    /// has lost nothing the player saw.
    /// </summary>
    public void Frame(float dt, Action? draw = null)
    {
        Frames.Advance(dt);
        MainThread.RunPending();
        BeforeUpdate?.Invoke(dt);
        Scene.Focus.Step(Input);
        Scene.Update(dt);
        Sequences.Tick();
        Scene.Layout();
        Scene.Focus.Follow();
        Store.Flush();
        draw?.Invoke();
        Sequences.EndOfFrame();
        Store.Flush();
        Input.Clear();
    }
}
