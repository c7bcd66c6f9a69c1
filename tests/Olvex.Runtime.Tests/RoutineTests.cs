/*
 * Checks when routines resume, how they end and whom they belong to, by stepping a scene by hand
 * and reading the trace their bodies write. Setup puts a RoutineProbe on a child of a parent, so a
 * test can hide or destroy the owner or its ancestor. StartRoutine runs a routine to its first
 * yield at once, and each scene.Step then moves it on, so an expected trace holds one entry from
 * the start plus those of the steps. Two tests add a capturing logger to see that an exception is
 * reported and the rest of the frame still runs.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.Services.Fakes;

namespace Olvex.Runtime.Tests;

public class RoutineTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The child hangs under the parent before Load, so loading the parent alone brings in both,
    /// and the logged path is "Parent/Child".
    /// </summary>
    private static (Scene Scene, SceneObject Parent, RoutineProbe Probe) Setup(CapturingLogger? log = null)
    {
        var scene = new Scene(log: log);
        var parent = scene.NewObject("Parent");
        var child = scene.CreateObject("Child", parent);
        var probe = child.AddComponent<RoutineProbe>();
        scene.Load(new[] { parent });
        return (scene, parent, probe);
    }

    /// <summary>
    /// The wait is passed as a function because it must be created when the routine reaches the
    /// yield, not when the enumerator is made. For the "routine" case that means the inner routine
    /// starts inside the outer one.
    /// </summary>
    private static IEnumerator Waiting(List<string> log, Func<object?> wait)
    {
        log.Add("before");
        yield return wait();
        log.Add("after");
    }

    /// <summary>
    /// The numbers are the step, counted from 1, in which "after" must appear. In the "routine"
    /// case the inner routine's null wait ends in step 1, and the outer one resumes in the step
    /// after that.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "frame", 1 },
        { "seconds", 3 },
        { "condition", 4 },
        { "routine", 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string kind, int resumeFrame)
    {
        var (scene, _, probe) = Setup();
        int frame = 0;
        // The function captures the variable frame itself, so the condition sees the value the
        // loop below has just set.
        object? Wait() => kind switch
        {
            "frame" => null,
            // 0.25 s of 0.1 s frames: time reaches 0.3 on the third frame.
            "seconds" => new WaitForSeconds(0.25f),
            "condition" => new WaitUntil(() => frame >= 4),
            "routine" => probe.StartRoutine(Waiting(new List<string>(), () => null)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        probe.StartRoutine(Waiting(probe.Trace, Wait));
        Assert.Equal(new[] { "before" }, probe.Trace);
        int resumedAt = -1;
        // The frame is set before Step, so a condition on frame >= 4 is already true during step
        // 4. The loop gives up after six steps, and a routine that did not resume leaves resumedAt
        // at -1, which matches no case.
        for (frame = 1; frame <= 6 && resumedAt < 0; frame++)
        {
            scene.Step(Frame);
            if (probe.Trace.Contains("after")) resumedAt = frame;
        }
        Assert.Equal(resumeFrame, resumedAt);
    }

    [Fact]
    public void Wait_while_holds_until_the_condition_is_false()
    {
        var (scene, _, probe) = Setup();
        bool busy = true;
        probe.StartRoutine(Waiting(probe.Trace, () => new WaitWhile(() => busy)));
        // Two steps with busy still true show that the condition is tested again and does not
        // merely delay by one frame.
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.DoesNotContain("after", probe.Trace);
        busy = false;
        scene.Step(Frame);
        Assert.Contains("after", probe.Trace);
    }

    /// <summary>
    /// Five ways to stop a routine, which must all end the same way: directly on the owner, through
    /// its parent, or by an explicit call.
    /// </summary>
    public static TheoryData<string> Stops => new() { "owner hidden", "ancestor hidden", "owner destroyed", "ancestor destroyed", "stop all" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_routine_ends_with_its_finally_and_no_further_step(string how)
    {
        var (scene, parent, probe) = Setup();
        probe.StartRoutine(probe.Counting());
        // The trace now holds "step 1" from the start and "step 2" from this step, so the routine
        // is stopped while waiting at a yield inside its try block.
        scene.Step(Frame);
        switch (how)
        {
            case "owner hidden": probe.SceneObject.SetActive(false); break;
            case "ancestor hidden": parent.SetActive(false); break;
            case "owner destroyed": scene.Destroy(probe.SceneObject); break;
            case "ancestor destroyed": scene.Destroy(parent); break;
            case "stop all": probe.StopAllRoutines(); break;
        }
        // The snapshot is taken one step after the stop, so the finally block may run either at
        // once or during that step.
        scene.Step(Frame);
        var before = probe.Trace.ToArray();
        // Showing again does not resume it.
        if (how.EndsWith("hidden", StringComparison.Ordinal)) { probe.SceneObject.SetActive(true); parent.SetActive(true); }
        scene.Step(Frame);
        scene.Step(Frame);
        // Together these demand that "finally" is the last entry and occurs once, that two more
        // steps and showing the objects again add nothing, and that the scene keeps no routine in
        // its count.
        Assert.Equal("finally", before[^1]);
        Assert.Single(before, "finally");
        Assert.Equal(before, probe.Trace);
        Assert.Equal(0, scene.Routines.Count);
    }

    /// <summary>
    /// Yielding an enumerator directly differs from yielding a started routine: when the inner one
    /// finishes, the outer one goes on in the same step instead of the next.
    /// </summary>
    [Fact]
    public void Nested_routines_run_inside_out_and_stop_together()
    {
        var (scene, parent, probe) = Setup();
        IEnumerator Inner()
        {
            try
            {
                probe.Trace.Add("inner 1");
                yield return null;
                probe.Trace.Add("inner 2");
                yield return null;
            }
            finally
            {
                probe.Trace.Add("inner finally");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                probe.Trace.Add("outer start");
                yield return Inner();
                probe.Trace.Add("outer resumed");
                yield return Inner();
                probe.Trace.Add("outer end");
            }
            finally
            {
                probe.Trace.Add("outer finally");
            }
        }
        // Starting runs through the outer routine into the inner one, so "outer start" and "inner
        // 1" are written before the first step.
        probe.StartRoutine(Outer());
        scene.Step(Frame); // inner 2
        scene.Step(Frame); // inner done, outer resumes at once, second inner starts
        // The second inner routine is waiting at its first yield here. Hiding the parent must
        // unwind the inner finally before the outer one, and "outer end" must not appear.
        parent.SetActive(false);
        Assert.Equal(new[]
        {
            "outer start", "inner 1", "inner 2", "inner finally", "outer resumed", "inner 1",
            "inner finally", "outer finally",
        }, probe.Trace);
    }

    [Fact]
    public void A_routine_started_from_another_components_step_belongs_to_its_owner()
    {
        var (scene, _, probe) = Setup();
        var other = scene.CreateObject("Other");
        var starter = other.AddComponent<RoutineProbe>();
        // The starter only makes the call; the routine is started on the probe. The check on
        // FrameCount limits this to the first frame, since OnUpdate runs in each one.
        starter.OnUpdate = () =>
        {
            if (scene.Time.FrameCount == 1) probe.StartRoutine(probe.Counting());
        };
        scene.Step(Frame);
        // The routine started during this frame has run to its first yield and no further, so it
        // does not get a second step in the frame that started it.
        Assert.Equal(new[] { "step 1" }, probe.Trace);
        scene.Step(Frame);
        // Hiding the component that made the call must not stop the routine, which reaches "step
        // 3". Hiding the owner afterwards does.
        other.SetActive(false);
        scene.Step(Frame);
        Assert.Equal(new[] { "step 1", "step 2", "step 3" }, probe.Trace);
        probe.SceneObject.SetActive(false);
        Assert.Equal("finally", probe.Trace[^1]);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_the_path_and_others_go_on()
    {
        var log = new CapturingLogger();
        var (scene, _, probe) = Setup(log);
        IEnumerator Failing()
        {
            // The yield lets StartRoutine return normally, so the exception comes out of
            // scene.Step and not out of the call that started the routine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        // The failing routine is started first, so the counting one shows that a failure ahead of
        // it does not cost it a step.
        probe.StartRoutine(Failing());
        probe.StartRoutine(probe.Counting());
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.True(log.Contains(LogLevel.Error, "Parent/Child"));
        Assert.Equal(new[] { "step 1", "step 2", "step 3" }, probe.Trace);
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_frame_goes_on()
    {
        var log = new CapturingLogger();
        var (scene, _, probe) = Setup(log);
        probe.OnUpdate = () => throw new InvalidOperationException("bad update");
        // The recorder is on an object created after the failing one, and its Update must still be
        // recorded in the frame where the probe's Update throws.
        var after = scene.CreateObject("After").AddComponent<StepRecorder>();
        scene.Step(Frame);
        Assert.True(log.Contains(LogLevel.Error, "Parent/Child"));
        Assert.Contains("After.Update", after.Steps);
    }
}
