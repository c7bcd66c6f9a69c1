/*
 * Steps coroutines, each a stack of enumerators, and keeps the unfinished ones in one list. Start
 * and Tick both hand a routine to Advance, which runs it until it has something to wait for, ends
 * or throws. Tick then tests that wait on later frames. Routine code and its clean-up may start or
 * stop routines while the list is being walked, so the loops work on a copy or recheck their
 * index.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace Olvex.Runtime;

/// <summary>Runs the routines of a scene once a frame, after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene scene;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // The caller still gets a routine, already done and with none of its body run, so another
        // routine waiting on it is not held up.
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            scene.Log.LogWarning("Routine not started: {Path} is not active.", owner.SceneObject.Path);
            routine.Abort(_ => { });
            return routine;
        }
        // Listed before its first step so that code in that step can already stop it; the routine
        // may be done by the time it is returned.
        running.Add(routine);
        // A routine runs to its first yield at once, as it is started.
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.Abort(LogDisposeError);
        running.Remove(routine);
    }

    internal void StopOwnedBy(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            // Abort runs finally blocks that may stop further routines. With five listed, removing
            // index 4 while its clean-up stops two more leaves two, so 3 and 2 are skipped.
            if (i >= running.Count) continue;
            var r = running[i];
            if (r.Owner == owner)
            {
                running.RemoveAt(i);
                r.Abort(LogDisposeError);
            }
        }
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i >= running.Count) continue;
            var r = running[i];
            if (r.Owner.SceneObject == obj)
            {
                running.RemoveAt(i);
                r.Abort(LogDisposeError);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        // Routines started during the loop are not in the copy and wait for the next Tick; ones
        // stopped during it still are, hence the IsDone test.
        var snapshot = running.ToArray();
        foreach (var routine in snapshot)
        {
            if (routine.IsDone) continue;
            // A routine that yielded during this frame (started from a step) resumes next frame.
            if (routine.WaitingSince == scene.Time.FrameCount) continue;
            if (routine.Waiting is { } wait)
            {
                bool keep;
                try
                {
                    keep = wait.KeepWaiting(scene);
                }
                catch (Exception ex)
                {
                    Fail(routine, ex);
                    continue;
                }
                if (keep) continue;
                // Cleared before resuming, so a later Abort does not dispose a wait that is
                // already over.
                routine.Waiting = null;
            }
            Advance(routine);
        }
        running.RemoveAll(r => r.IsDone);
    }

    private void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            var current = routine.Current!;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(routine, ex);
                return;
            }
            // Abort has emptied the stack by now, so going on to PopFinished would throw.
            if (routine.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                if (!routine.PopFinished())
                {
                    routine.Finish();
                    running.Remove(routine);
                    return;
                }
                continue; // the outer routine resumes in the same frame
            }
            // A yield in frame 10 is skipped by a Tick in frame 10 and first tested in frame 11.
            routine.WaitingSince = scene.Time.FrameCount;
            switch (current.Current)
            {
                case null:
                    routine.Waiting = NextFrame.Instance;
                    return;
                // A nested enumerator takes its first step at once, so nesting alone costs no
                // frame.
                case IEnumerator nested:
                    routine.Push(nested);
                    continue;
                case Routine other:
                    // IsDone is also set when the other routine fails or is stopped, so the waiter
                    // is released then too.
                    routine.Waiting = new WaitUntil(() => other.IsDone);
                    return;
                case IYieldInstruction instruction:
                    instruction.Begin(scene);
                    routine.Waiting = instruction;
                    return;
                // Any other value waits one frame like null; yielding the number 5 does not wait
                // five of anything.
                default:
                    routine.Waiting = NextFrame.Instance;
                    return;
            }
        }
    }

    /// <summary>
    /// Ends only the routine that threw; Tick goes on with the rest.
    /// </summary>
    private void Fail(Routine routine, Exception ex)
    {
        scene.Log.LogError(ex, "Routine on {Path} failed: {Message}", routine.Owner.SceneObject.Path, ex.Message);
        routine.Abort(LogDisposeError);
        running.Remove(routine);
    }

    private void LogDisposeError(Exception ex) =>
        scene.Log.LogError(ex, "A routine's clean-up failed: {Message}", ex.Message);

    /// <summary>
    /// Never asks to wait, because the WaitingSince test in Tick already delays the resume by a
    /// frame; having no state, one instance serves all routines.
    /// </summary>
    private sealed class NextFrame : IYieldInstruction
    {
        public static readonly NextFrame Instance = new();
        public bool KeepWaiting(Scene scene) => false;
    }
}
