/*
 * Checks when the stop callback of a sequence runs: once if it is cut short, by whatever route,
 * and not at all if it finishes. World links a clock, a sequencer and a scene, so removing an
 * object from the scene can end the sequences it owns. Run then drives time by hand in steps of
 * 0.01 seconds, and the steps recorded by Waits show how far a sequence got.
 */
using System.Collections;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Timing;

namespace Zorniks.Platform.Tests;

public class SequenceStopTests
{
    private static IEnumerator Waits(int n, List<int> steps)
    {
        for (int i = 0; i < n; i++)
        {
            // Recorded before the wait, so step 0 appears as soon as the sequence starts and step
            // i after i waits.
            steps.Add(i);
            yield return Wait.Seconds(0.1f);
        }
    }

    private static (FrameClock clock, Sequencer seq, Scene scene, SceneObject owner) World()
    {
        var clock = new FrameClock();
        var seq = new Sequencer(clock);
        var scene = new Scene(seq);
        var parent = scene.Root.AddChild(new SceneObject("Parent"));
        var owner = parent.AddChild(new SceneObject("Owner"));
        return (clock, seq, scene, owner);
    }

    private static void Run(FrameClock clock, Sequencer seq, float seconds)
    {
        // The product is cut to a whole number of frames: 0.15 seconds gives 15.
        for (int i = 0; i < (int)(seconds * 100); i++) { clock.Advance(0.01f); seq.Tick(); seq.EndOfFrame(); }
    }

    public static IEnumerable<object[]> Stops => new[]
    {
        new object[] { "remove owner" }, new object[] { "remove ancestor" }, new object[] { "stop all" }, new object[] { "stop by name" },
    };

    [Theory, MemberData(nameof(Stops))]
    public void A_sequence_ended_early_runs_its_stop_callback_once(string how)
    {
        var (clock, seq, scene, owner) = World();
        var steps = new List<int>();
        int stopped = 0;
        seq.Start(owner, Waits(5, steps), "count", () => stopped++);
        // Stops between two steps: 0 ran at the start and 1 at 0.1 seconds, while 2 would be due
        // at 0.2.
        Run(clock, seq, 0.15f);
        switch (how)
        {
            case "remove owner": scene.Remove(owner); break;
            case "remove ancestor": scene.Remove(owner.Parent!); break;
            case "stop all": seq.StopAll(owner); break;
            case "stop by name": seq.Stop(owner, "count"); break;
        }
        // A second stop on an owner with nothing left running must not call the callback again.
        seq.StopAll(owner);
        Run(clock, seq, 1f);
        Assert.Equal(1, stopped);
        Assert.Equal(new[] { 0, 1 }, steps);
        Assert.Equal(0, seq.Count);
    }

    [Fact]
    public void A_sequence_that_ends_by_itself_does_not_run_it()
    {
        var (clock, seq, scene, owner) = World();
        var steps = new List<int>();
        int stopped = 0;
        seq.Start(owner, Waits(2, steps), "count", () => stopped++);
        // Two waits end at about 0.2 seconds, so the sequence is finished before its owner is
        // removed.
        Run(clock, seq, 0.5f);
        scene.Remove(owner);
        Assert.Equal(new[] { 0, 1 }, steps);
        Assert.Equal(0, stopped);
    }

    [Fact]
    public void A_stop_callback_may_start_another_sequence()
    {
        var (clock, seq, scene, owner) = World();
        var steps = new List<int>();
        var other = scene.Root.AddChild(new SceneObject("Other"));
        // The new sequence starts while the removal is still ending the old one, and it belongs to
        // an object that stays in the scene, so it must survive and run all three steps.
        seq.Start(owner, Waits(5, new List<int>()), null, () => seq.Start(other, Waits(3, steps)));
        scene.Remove(owner);
        Run(clock, seq, 0.5f);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }
}
