using System.Numerics;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Platform.Animation;

public enum AnimProperty { Scale, ScaleX, ScaleY, OffsetX, OffsetY, Opacity, Rotation, Interactable }

public enum Ease { Linear, OutCubic, InOutCubic, OutBack, InCubic }

public readonly record struct Key(float Time, float Value);

/// <summary>One property of one object (the animator's own, or a descendant by name) over time.</summary>
public sealed class AnimTrack
{
    public AnimTrack(AnimProperty property, Ease ease, params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs keys");
        Property = property; Ease = ease; Keys = keys;
    }

    public AnimProperty Property { get; }
    public Ease Ease { get; }
    public Key[] Keys { get; }
    /// <summary>Name of the object it moves (a descendant first, else anywhere in the scene); null for the animator's own object.</summary>
    public string? Target { get; init; }

    public float Sample(float t)
    {
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (t <= Keys[i].Time)
            {
                var a = Keys[i - 1]; var b = Keys[i];
                float span = b.Time - a.Time;
                float u = span <= 0 ? 1 : (t - a.Time) / span;
                return a.Value + (b.Value - a.Value) * Easing.Apply(Ease, u);
            }
        }
        return Keys[^1].Value;
    }

    public float End => Keys[^1].Time;
}

public static class Easing
{
    public static float Apply(Ease e, float u) => e switch
    {
        Ease.OutCubic => 1 - MathF.Pow(1 - u, 3),
        Ease.InCubic => u * u * u,
        Ease.InOutCubic => u < 0.5f ? 4 * u * u * u : 1 - MathF.Pow(-2 * u + 2, 3) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        _ => u,
    };
}

/// <summary>A named animation state: a set of tracks played together.</summary>
public sealed class AnimClip
{
    public AnimClip(string name, params AnimTrack[] tracks)
    {
        Name = name; Tracks = tracks;
        Duration = tracks.Length == 0 ? 0 : tracks.Max(t => t.End);
    }

    public string Name { get; }
    public AnimTrack[] Tracks { get; }
    public float Duration { get; }

    /// <summary>
    /// What plays instead when nothing may move (no longer than the state itself, which keeps its
    /// length); without one the state plays with its movements left out.
    /// </summary>
    public AnimTrack[]? Reduced { get; init; }

    /// <summary>Whether the property moves an object (its place, size or turn) rather than fading it.</summary>
    public static bool Moves(AnimProperty p) => p is not (AnimProperty.Opacity or AnimProperty.Interactable);
}

/// <summary>
/// Plays named states. At speed 1 a state runs from its start to its end; at speed −1 from its
/// end back to its start. A finished state holds its last pose. A disabled animator stands still.
/// In a scene with reduced motion a state plays its <see cref="AnimClip.Reduced"/> tracks, or its
/// fades only, and the objects it would move stay at rest (their own place, full size, no turn).
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimClip> _states = new();
    private AnimClip? _current;
    private float _time;

    public float Speed { get; set; } = 1f;
    public string? CurrentState => _current?.Name;
    public bool IsPlaying { get; private set; }
    /// <summary>The states played most recently (up to 32), oldest first; tests read it.</summary>
    public List<(string State, float Speed)> History { get; } = new();
    private const int HistoryLimit = 32;

    public Animator AddState(AnimClip clip) { _states[clip.Name] = clip; return this; }
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> from its start at the current speed.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
            throw new InvalidOperationException($"animator on '{Owner?.Name}' has no state '{state}'");
        _current = clip;
        _time = Speed >= 0 ? 0 : clip.Duration;
        IsPlaying = true;
        if (History.Count == HistoryLimit) History.RemoveAt(0);
        History.Add((state, Speed));
        ApplyPose();
    }

    public override void Update(float dt)
    {
        if (!Enabled || _current == null || !IsPlaying) return;
        _time += dt * Speed;
        if (_time >= _current.Duration && Speed >= 0) { _time = _current.Duration; IsPlaying = false; }
        else if (_time <= 0 && Speed < 0) { _time = 0; IsPlaying = false; }
        ApplyPose();
    }

    /// <summary>Jumps the current state to its end (or start, backwards).</summary>
    public void Finish()
    {
        if (_current == null) return;
        _time = Speed >= 0 ? _current.Duration : 0;
        IsPlaying = false;
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (_current == null || Owner == null) return;
        bool still = Owner.Scene?.ReducedMotion == true;
        // The tracks of the state's movements are what is held at rest.
        foreach (var tr in _current.Tracks)
        {
            if (!still || !AnimClip.Moves(tr.Property)) continue;
            var target = tr.Target == null ? Owner : Owner.FindDescendant(tr.Target) ?? Owner.Scene?.Find(tr.Target);
            if (target != null) Rest(target, tr.Property);
        }
        var tracks = still ? _current.Reduced ?? _current.Tracks : _current.Tracks;
        foreach (var tr in tracks)
        {
            if (still && AnimClip.Moves(tr.Property)) continue;
            var target = tr.Target == null ? Owner : Owner.FindDescendant(tr.Target) ?? Owner.Scene?.Find(tr.Target);
            if (target == null) continue;
            float v = tr.Sample(_time);
            switch (tr.Property)
            {
                case AnimProperty.Scale: target.Scale = new Vector2(v, v); break;
                case AnimProperty.ScaleX: target.Scale = target.Scale with { X = v }; break;
                case AnimProperty.ScaleY: target.Scale = target.Scale with { Y = v }; break;
                case AnimProperty.OffsetX: target.Offset = target.Offset with { X = v }; break;
                case AnimProperty.OffsetY: target.Offset = target.Offset with { Y = v }; break;
                case AnimProperty.Opacity: target.Opacity = v; break;
                case AnimProperty.Rotation: target.Rotation = v; break;
                case AnimProperty.Interactable: target.Interactable = v > 0.5f; break;
            }
        }
    }

    private static void Rest(SceneObject target, AnimProperty property)
    {
        switch (property)
        {
            case AnimProperty.Scale: target.Scale = Vector2.One; break;
            case AnimProperty.ScaleX: target.Scale = target.Scale with { X = 1 }; break;
            case AnimProperty.ScaleY: target.Scale = target.Scale with { Y = 1 }; break;
            case AnimProperty.OffsetX: target.Offset = target.Offset with { X = 0 }; break;
            case AnimProperty.OffsetY: target.Offset = target.Offset with { Y = 0 }; break;
            case AnimProperty.Rotation: target.Rotation = 0; break;
        }
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => new Animator { Enabled = Enabled, Speed = Speed, _states = _states };
}
