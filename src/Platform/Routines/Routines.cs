/*
 * Drives resumable routines from a shared list, s_running. Start adds a routine and steps it at
 * once to its first wait; after that, Resume is called with a phase, asks IsDue about each
 * unfinished routine and hands the due ones to Advance. Stopping, failing and ending normally just
 * mark a routine done, and the end of a Resume pass drops the marked ones from the list.
 */
using System.Collections;

namespace Platform;

/// <summary>Steps every running routine: each yields null (next frame), a wait, a nested iterator, another routine,
/// an async operation or a task.</summary>
internal static class Routines
{
    internal enum EPhase
    {
        Frame,
        FixedStep,
        EndOfFrame,
    }

    private static readonly List<Routine> s_running = new();

    internal static Routine Start(Component owner, IEnumerator routine)
    {
        var r = new Routine(owner, routine);
        // A refused start still returns a Routine, already done and never stepped, so callers need
        // no null check and a routine waiting on it goes on.
        if (owner._isDestroyed || !owner._sceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine cannot be started because the object is inactive or destroyed: {owner}", owner);
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so that code run inside that step can already find it
        // through Stop or StopAll.
        s_running.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Component owner, Routine? routine)
    {
        if (routine != null && routine._owner == owner)
        {
            Finish(routine);
        }
    }

    internal static void Stop(Component owner, IEnumerator routine)
    {
        foreach (var r in s_running)
        {
            if (r._owner == owner && r._root == routine)
            {
                Finish(r);
            }
        }
    }

    internal static void StopAll(Component owner)
    {
        foreach (var r in s_running)
        {
            if (ReferenceEquals(r._owner, owner))
            {
                Finish(r);
            }
        }
    }

    /// <summary>
    /// Leaves the routine in s_running, because the callers may be looping over that list; removing
    /// it here would break their enumeration.
    /// </summary>
    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.ClearStack();
    }

    internal static void Clear() => s_running.Clear();

    internal static void Resume(EPhase phase)
    {
        if (s_running.Count == 0)
        {
            return;
        }
        // The count is taken before the pass: routines started by a step are appended past it and
        // wait for a later pass, having already run to their first wait in Start.
        int count = s_running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (r.IsDone || !IsDue(r, phase))
            {
                continue;
            }
            Advance(r);
        }
        s_running.RemoveAll(static r => r.IsDone);
    }

    private static bool IsDue(Routine r, EPhase phase)
    {
        switch (r._wait)
        {
            case WaitForEndOfFrame:
                return phase == EPhase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == EPhase.FixedStep;
        }
        if (phase != EPhase.Frame)
        {
            return false;
        }
        switch (r._wait)
        {
            case null:
                // Stepped in frame 10, a routine that yielded null is due from frame 11, even if
                // the Frame phase of frame 10 comes after that step.
                return Time.FrameCount > r._lastStepFrame;
            case WaitForSeconds:
                return Time.GameTime >= r._until;
            case WaitForSecondsRealtime:
                return Time.RealtimeSinceStartupAsDouble >= r._until;
            case CustomYieldInstruction custom:
                try
                {
                    return !custom.KeepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e, r._owner);
                    Finish(r);
                    return false;
                }
            case Routine other:
                // A stopped or failed routine is done too, so its waiter is released as well.
                return other.IsDone;
            case AsyncOperation op:
                return op.IsDone;
            case Task task:
                return task.IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine until it waits or ends.</summary>
    private static void Advance(Routine r)
    {
        while (!r.IsDone && r.Depth > 0)
        {
            if (r._owner._isDestroyed)
            {
                Finish(r);
                return;
            }
            var top = r.Current;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, r._owner);
                Finish(r);
                return;
            }
            // The step may have stopped its own routine. Going on would push a nested iterator or
            // store a wait on a routine whose stack was just cleared.
            if (r.IsDone)
            {
                return;
            }
            if (!more)
            {
                // The outer iterator goes on in the same call, so the end of a nested one costs no
                // frame.
                r.Pop();
                continue;
            }
            r._lastStepFrame = Time.FrameCount;
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Push(nested);
                r._wait = null;
                continue;
            }
            r._wait = y;
            switch (y)
            {
                case WaitForSeconds w:
                    // A wait of 1.5 yielded at game time 10 is due in the first Frame phase at
                    // 11.5 or later.
                    r._until = Time.GameTime + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    r._until = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    break;
            }
            return;
        }
        r.IsDone = true;
    }
}
