using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>The keys a player presses to move the focus and press what it is on, one frame each.</summary>
public static class KeyboardPlay
{
    public static SceneObject? Focused(this TestHost h) => h.P.Scene.Focus.Current;
    public static bool RingShown(this TestHost h) => h.Obj(Names.FocusRing).ActiveInHierarchy;

    public static TestHost Key(this TestHost h, KeyPress key)
    {
        h.P.Input.Press(key);
        h.Frame();
        return h;
    }

    public static TestHost Tab(this TestHost h) => h.Key(KeyPress.Tab);
    public static TestHost ShiftTab(this TestHost h) => h.Key(KeyPress.ShiftTab);
    public static TestHost Enter(this TestHost h) => h.Key(KeyPress.Enter);
    public static TestHost Escape(this TestHost h) => h.Key(KeyPress.Back);

    /// <summary>The space bar: a space typed, as the keyboard gives it.</summary>
    public static TestHost Space(this TestHost h)
    {
        h.P.Input.Type(' ');
        h.Frame();
        return h;
    }

    /// <summary>Types the letters, one a frame, as the keyboard gives them.</summary>
    public static TestHost TypeKeys(this TestHost h, string text)
    {
        foreach (var c in text)
        {
            h.P.Input.Type(c);
            h.Frame();
        }
        return h;
    }

    public static TestHost Arrow(this TestHost h, NavKey key)
    {
        h.P.Input.Nav.Add(key);
        h.Frame();
        return h;
    }

    /// <summary>Presses Tab, as a player watching the ring does, until the ring is on the control of that name.</summary>
    public static TestHost TabTo(this TestHost h, string name, int most = 150)
    {
        for (int i = 0; i < most; i++)
        {
            if (h.P.Scene.Focus.Visible && h.Focused()?.Name == name) return h;
            h.Tab();
        }
        Assert.Fail($"{most} presses of Tab never reached {name}; the focus is on {h.Focused()?.Path ?? "nothing"}");
        return h;
    }
}
