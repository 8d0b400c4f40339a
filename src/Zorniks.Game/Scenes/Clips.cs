using Zorniks.Platform.Animation;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Scenes;

/// <summary>
/// The animation states of the scene. Tracks with a target move that object (found by name), the
/// others move the animator's own object.
/// </summary>
internal static class Clips
{
    // The game screen ------------------------------------------------------------------

    /// <summary>Level change: the keyboard gives way to the solved panel (forwards) and comes back (backwards).</summary>
    public static AnimClip NewLevel() => new(AnimStates.NewLevel,
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 1), new Key(0.25f, 0)) { Target = Names.KeyboardArea },
        new AnimTrack(AnimProperty.OffsetY, Ease.OutCubic, new Key(0, 0), new Key(0.25f, 40)) { Target = Names.KeyboardArea },
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)) { Target = Names.KeyboardArea },
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0.1f, 0), new Key(0.35f, 1)) { Target = Names.SolvedPanel },
        new AnimTrack(AnimProperty.OffsetY, Ease.OutBack, new Key(0.1f, 40), new Key(0.4f, 0)) { Target = Names.SolvedPanel },
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0.3f, 0), new Key(0.31f, 1)) { Target = Names.SolvedPanel },
        // The answer shows last and goes first: backwards, the panel fades out while the next
        // level is already laid out, and its answer must not show through.
        new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0.399f, 0), new Key(0.4f, 1)) { Target = Names.Level_Text },
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.2f, 1.04f), new Key(0.4f, 1)) { Target = Names.PictureFrame });

    // Right and wrong: a mark on the picture, a shake or a bounce of the answer. Each state ends
    // showing its mark and is played backwards to take it away (the wrong mark after its pause,
    // the tick at the next level), so each also keeps the other mark hidden.

    public static AnimClip Neverno() => new(AnimStates.Neverno,
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.15f, 0.95f)) { Target = Names.WrongMark },
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.6f), new Key(0.2f, 1)) { Target = Names.WrongMark },
        new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0, 0)) { Target = Names.RightMark },
        new AnimTrack(AnimProperty.OffsetX, Ease.Linear,
            new Key(0, 0), new Key(0.05f, -14), new Key(0.1f, 14), new Key(0.15f, -10), new Key(0.2f, 10),
            new Key(0.25f, -5), new Key(0.3f, 0))
        { Target = Names.Display_roditel });

    public static AnimClip Pravilno() => new(AnimStates.Pravilno,
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.15f, 1)) { Target = Names.RightMark },
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.4f), new Key(0.3f, 1)) { Target = Names.RightMark },
        new AnimTrack(AnimProperty.Opacity, Ease.Linear, new Key(0, 0)) { Target = Names.WrongMark },
        new AnimTrack(AnimProperty.OffsetX, Ease.Linear, new Key(0, 0)) { Target = Names.Display_roditel },
        new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(0.12f, 1.08f), new Key(0.3f, 1)) { Target = Names.Display_roditel });

    /// <summary>A cover square opening: it shrinks, turns and fades, and takes no tap from its first frame.</summary>
    public static AnimClip Kvad() => new(AnimStates.Kvad,
        new AnimTrack(AnimProperty.Scale, Ease.InCubic, new Key(0, 1), new Key(0.25f, 0.2f)),
        new AnimTrack(AnimProperty.Opacity, Ease.InCubic, new Key(0, 1), new Key(0.25f, 0)),
        new AnimTrack(AnimProperty.Rotation, Ease.InCubic, new Key(0, 0), new Key(0.25f, 30)),
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)));

    /// <summary>A tapped cover square: it wobbles, swells and goes.</summary>
    public static AnimClip Kvad2() => new(AnimStates.Kvad2,
        new AnimTrack(AnimProperty.Rotation, Ease.Linear,
            new Key(0, 0), new Key(0.1f, -8), new Key(0.2f, 8), new Key(0.3f, -6), new Key(0.4f, 6), new Key(0.5f, 0)),
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.5f, 1.08f), new Key(0.9f, 0)),
        new AnimTrack(AnimProperty.Opacity, Ease.InCubic, new Key(0.5f, 1), new Key(0.9f, 0)),
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)))
    {
        // With nothing moving there is no wobble to wait for: the square fades at once.
        Reduced =
        [
            new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 1), new Key(ReducedFade, 0)),
            new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.01f, 0)),
        ],
    };

    /// <summary>The quick fade that stands for a movement when nothing may move.</summary>
    public const float ReducedFade = 0.15f;

    /// <summary>A short sideways shake: the keyboard refusing a typed letter, the squares' counter a tap beyond it.</summary>
    public static AnimClip Shake(string name) => new(name,
        new AnimTrack(AnimProperty.OffsetX, Ease.Linear,
            new Key(0, 0), new Key(0.04f, -8), new Key(0.08f, 8), new Key(0.12f, -6), new Key(0.16f, 6),
            new Key(0.2f, -3), new Key(0.24f, 0)));

    // The start screen -----------------------------------------------------------------

    /// <summary>The start screen's picture: a swell and a full turn.</summary>
    public static AnimClip Miki() => new(AnimStates.Miki,
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 1), new Key(0.3f, 1.12f), new Key(0.6f, 1)),
        new AnimTrack(AnimProperty.Rotation, Ease.InOutCubic, new Key(0, 0), new Key(0.6f, 360)));

    // Panels -----------------------------------------------------------------------------

    /// <summary>
    /// A notice in the strip under the top bar: it fades in sliding down a little, stays a while
    /// and fades out by itself (the short-of-energy notice, the online ones, the battle's).
    /// </summary>
    public static AnimClip Notice(string state = AnimStates.Notice) => new(state,
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.2f, 1), new Key(Style.NoticeStay, 1), new Key(Style.NoticeStay + 0.3f, 0)),
        new AnimTrack(AnimProperty.OffsetY, Ease.OutCubic, new Key(0, -16), new Key(0.2f, 0)));

    /// <summary>A refusal's mark: it pops up over what was refused, stays a moment and fades.</summary>
    public static AnimClip Refusal() => new(AnimStates.Refusal,
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0), new Key(0.12f, 1), new Key(1.3f, 1), new Key(1.6f, 0)),
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.7f), new Key(0.2f, 1)));

    // Templates --------------------------------------------------------------------------

    /// <summary>A letter landing in its answer slot.</summary>
    public static AnimClip Pop() => new(AnimStates.Pop,
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.8f), new Key(0.18f, 1)));

    /// <summary>A used key shrinks away; it is out of reach from its first frame until <see cref="Uvel"/> brings it back.</summary>
    public static AnimClip Umen() => new(AnimStates.Umen,
        new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(Style.Quick, 0.3f)),
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 1), new Key(Style.Quick, 0)),
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 0), new Key(Style.Quick, 0)));

    /// <summary>A returned key pops back, visible enough from its first frame to take a tap at once.</summary>
    public static AnimClip Uvel() => new(AnimStates.Uvel,
        new AnimTrack(AnimProperty.Scale, Ease.OutBack, new Key(0, 0.3f), new Key(0.25f, 1)),
        new AnimTrack(AnimProperty.Opacity, Ease.OutCubic, new Key(0, 0.4f), new Key(0.15f, 1)),
        new AnimTrack(AnimProperty.Interactable, Ease.Linear, new Key(0, 1), new Key(0.25f, 1)));

    /// <summary>A small press of a key.</summary>
    public static AnimClip Clava() => new(AnimStates.Clava,
        new AnimTrack(AnimProperty.Scale, Ease.OutCubic, new Key(0, 1), new Key(0.1f, 0.9f), new Key(0.25f, 1)));
}
