using System.Collections;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.Timing;

/// <summary>What a sequence step yields to wait before it goes on.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => new WaitSeconds(s);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitEndOfFrame : Wait { }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>
/// Timed sequences. A sequence is an iterator that yields waits (a <see cref="Wait"/>, or null
/// for "the next frame"). Starting one runs its first step at once, inside the caller; the frame
/// loop resumes it between frames. Every sequence has an owner object and ends when the owner is
/// removed from the scene or when its owner's sequences are stopped.
/// </summary>
public sealed class Sequencer
{
    private sealed class Running
    {
        public required SceneObject Owner;
        public required IEnumerator Routine;
        public string? Name;
        public object? Waiting;
        public float ResumeAt;
        public bool Done;
        public Action? OnStopped;
    }

    private readonly List<Running> _running = new();
    private readonly IFrameClock _clock;

    public Sequencer(IFrameClock clock) { _clock = clock; }

    public int Count => _running.Count(r => !r.Done);

    /// <summary>Whether the owner has a running sequence of that name.</summary>
    public bool IsRunning(SceneObject owner, string name) => _running.Any(r => !r.Done && r.Owner == owner && r.Name == name);

    /// <summary>
    /// Starts a sequence. <paramref name="onStopped"/>, when given, runs if the sequence is ended
    /// before it finishes (its owner removed or its sequences stopped), never after a normal end.
    /// </summary>
    public void Start(SceneObject owner, IEnumerator routine, string? name = null, Action? onStopped = null)
    {
        var r = new Running { Owner = owner, Routine = routine, Name = name, OnStopped = onStopped };
        _running.Add(r);
        Step(r);
    }

    /// <summary>Ends every sequence owned by <paramref name="owner"/>.</summary>
    public void StopAll(SceneObject owner) => StopWhere(r => r.Owner == owner);

    /// <summary>Ends the sequences of that name owned by <paramref name="owner"/>.</summary>
    public void Stop(SceneObject owner, string name) => StopWhere(r => r.Owner == owner && r.Name == name);

    /// <summary>Ends every sequence whose owner lies in the subtree of <paramref name="root"/>.</summary>
    public void StopAllUnder(SceneObject root) => StopWhere(r => r.Owner.IsSelfOrDescendantOf(root));

    private void StopWhere(Func<Running, bool> match)
    {
        List<Action>? stopped = null;
        foreach (var r in _running)
        {
            if (r.Done || !match(r)) continue;
            r.Done = true;
            if (r.OnStopped != null) (stopped ??= new()).Add(r.OnStopped);
        }
        // Forget them now rather than at the next frame: stops can come many times between frames.
        _running.RemoveAll(r => r.Done);
        // Run after the pass: a callback may start or stop sequences itself.
        if (stopped != null) foreach (var a in stopped) a();
    }

    /// <summary>Resumes every sequence whose wait is over (called once a frame, after the updates).</summary>
    public void Tick() => Resume(endOfFrame: false);

    /// <summary>Resumes the sequences waiting for the end of the frame.</summary>
    public void EndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Sequences started while resuming wait for the next pass, as they already ran their first step.
        var snapshot = _running.ToArray();
        foreach (var r in snapshot)
        {
            if (r.Done) continue;
            bool ready = r.Waiting switch
            {
                null => !endOfFrame,
                WaitSeconds => !endOfFrame && _clock.Time >= r.ResumeAt,
                WaitEndOfFrame => endOfFrame,
                WaitUntil u => !endOfFrame && u.Condition(),
                _ => !endOfFrame,
            };
            if (ready) Step(r);
        }
        _running.RemoveAll(r => r.Done);
    }

    private void Step(Running r)
    {
        bool more;
        try { more = r.Routine.MoveNext(); }
        catch { r.Done = true; throw; }
        if (!more) { r.Done = true; return; }
        r.Waiting = r.Routine.Current;
        if (r.Waiting is WaitSeconds ws) r.ResumeAt = _clock.Time + ws.Duration;
    }
}
