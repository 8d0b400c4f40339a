/*
 * Checks when a sequence resumes after each kind of wait and which sequences end with their owner.
 * Steps writes a trace entry at its start and after every wait, so the trace shows exactly how far
 * each sequence has come. A frame has a fixed order: the clock advances, Tick resumes what is due,
 * and EndOfFrame resumes what waits for the end of the frame.
 */
using System.Collections;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Timing;

namespace Zorniks.Platform.Tests;

public class SequencerTests
{
    private readonly FrameClock _clock = new();
    private readonly Sequencer _seq;
    private readonly Scene _scene;
    private readonly List<string> _trace = new();

    public SequencerTests()
    {
        _seq = new Sequencer(_clock);
        _scene = new Scene(_seq);
    }

    private void Frame(float dt = 0.1f) { _clock.Advance(dt); _seq.Tick(); _seq.EndOfFrame(); }

    /// <summary>
    /// Gives one more entry than there are waits. A null wait lasts until the next frame; pass at
    /// least two arguments when using one, since C# takes a lone null as the array itself.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        _trace.Add(name + ":0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _trace.Add($"{name}:{i + 1}");
        }
    }

    [Fact]
    public void First_step_runs_inside_the_caller_and_the_rest_between_frames()
    {
        var owner = _scene.Root.AddChild(new SceneObject("o"));
        _seq.Start(owner, Steps("a", null, Wait.Seconds(0.25f)));
        Assert.Equal(new[] { "a:0" }, _trace);
        Frame();
        Assert.Equal(new[] { "a:0", "a:1" }, _trace);
        // The 0.25 second wait began during the first frame, so these two bring it to 0.2 and the
        // next one, at 0.3, resumes it.
        Frame(); Frame();
        Assert.Equal(2, _trace.Count);       // 0.2 s of 0.25 s
        Frame();
        Assert.Equal(new[] { "a:0", "a:1", "a:2" }, _trace);
        Assert.Equal(0, _seq.Count);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_not_before()
    {
        var owner = _scene.Root.AddChild(new SceneObject("o"));
        _seq.Start(owner, Steps("a", Wait.EndOfFrame));
        // The parts of Frame are called separately here to look at the trace between Tick and
        // EndOfFrame.
        _clock.Advance(0.1f);
        _seq.Tick();
        Assert.Single(_trace);
        _seq.EndOfFrame();
        Assert.Equal(2, _trace.Count);
    }

    [Fact]
    public void Stopping_an_owner_or_removing_it_ends_its_sequences_only()
    {
        var a = _scene.Root.AddChild(new SceneObject("a"));
        var b = _scene.Root.AddChild(new SceneObject("b"));
        var child = b.AddChild(new SceneObject("child"));
        _seq.Start(a, Steps("a", null, null));
        _seq.Start(child, Steps("c", null, null));
        _seq.Start(_scene.Root, Steps("r", null, null));
        _seq.StopAll(a);
        // Ends the sequence of b's child too. The one owned by the root goes on, although the root
        // is the parent of both a and b.
        _scene.Remove(b);
        Frame(); Frame();
        Assert.Equal(new[] { "a:0", "c:0", "r:0", "r:1", "r:2" }, _trace);
    }

    [Fact]
    public void Wait_until_resumes_once_the_condition_holds()
    {
        bool done = false;
        var owner = _scene.Root.AddChild(new SceneObject("o"));
        // The lambda reads the captured variable anew at each check, so changing done later is
        // enough to release the wait in the next frame.
        _seq.Start(owner, Steps("a", Wait.Until(() => done)));
        Frame(); Frame();
        Assert.Single(_trace);
        done = true;
        Frame();
        Assert.Equal(2, _trace.Count);
    }
}
