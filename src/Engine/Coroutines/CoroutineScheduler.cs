/*
 * Each coroutine keeps a stack of enumerators, and Step runs the top one until it yields something
 * to wait for, recording that in waitingOn and resumeAt. ResumeFrame then polls those waits once
 * per call, while ResumeOfKind wakes only the routines parked on one instruction type. Stopping a
 * routine just marks it done. Its list entry stays until the sweep at the end of ResumeFrame, so
 * indices hold still while either walk runs user code.
 */
using System.Collections;

namespace Engine;

/// <summary>Resumes routines at their points of the frame: after Update, after each fixed step, at the end of the frame.</summary>
internal static class CoroutineScheduler
{
    static readonly List<Coroutine> _running = new();
    // set once any routine waits for a fixed step or the end of a frame; until then those walks find nothing
    static bool _fixedWaitSeen, _endWaitSeen;

    internal static int Count => _running.Count;

    internal static void Reset()
    {
        _running.Clear();
        _fixedWaitSeen = _endWaitSeen = false;
    }

    internal static void Start(Coroutine co)
    {
        _running.Add(co);
        // Runs the body up to its first wait before Start returns; a routine that ends here stays
        // listed until the next sweep.
        Step(co);
    }

    static void Step(Coroutine co)
    {
        // Keeps ResumeFrame from stepping the routine again in this frame, including one started
        // during Update.
        co.lastStepFrame = Time.frameCount;
        co.waitingOn = null;
        while (!co.done)
        {
            IEnumerator top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.Stop();
                return;
            }
            // The routine may have stopped itself inside MoveNext, which emptied the stack that
            // Pop needs.
            if (co.done) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Stop(); return; }
                // The parent enumerator goes on at once, so finishing a nested one costs no extra
                // frame.
                continue;
            }
            object y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // A deadline, not a countdown: 0.5 s yielded at time 2.0 resumes in the first
                    // frame whose time is at least 2.5.
                    co.resumeAt = Time.time + w.seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.resumeAt = Time.realtimeSinceStartup + r.seconds;
                    break;
            }
            co.waitingOn = y;
            if (y is WaitForFixedUpdate) _fixedWaitSeen = true;
            else if (y is WaitForEndOfFrame) _endWaitSeen = true;
            return;
        }
    }

    static bool Halted(Coroutine co)
    {
        var o = co.owner;
        if (o._destroyed || o._destroyRequested || o.gameObject == null || !o.gameObject.activeInHierarchy)
        {
            co.Stop();
            return true;
        }
        return false;
    }

    static bool ReadyInFrame(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= co.resumeAt;
            case WaitForSecondsRealtime: return Time.realtimeSinceStartup >= co.resumeAt;
            case Coroutine other: return other.done;
            case CustomYieldInstruction c: return !KeepWaiting(co, c);
            case AsyncOperation op: return op.isDone;
            // These two are left to ResumeOfKind; returning true would wake them at the wrong
            // point of the frame.
            case WaitForEndOfFrame: return false;
            case WaitForFixedUpdate: return false;
            default: return true;
        }
    }

    // a condition that throws ends its routine with the error logged, as a throw inside the routine does
    static bool KeepWaiting(Coroutine co, CustomYieldInstruction c)
    {
        try { return c.keepWaiting; }
        catch (Exception e)
        {
            Debug.LogException(e);
            co.Stop();
            // Reports "still waiting" so that ReadyInFrame yields false and the stopped routine is
            // not stepped.
            return true;
        }
    }

    /// <summary>Routines waiting on a frame, a timed wait, a condition or another routine.</summary>
    internal static void ResumeFrame()
    {
        int n = _running.Count;
        if (n == 0) return;
        // Routines started during the walk land past n and wait for a later call; the second bound
        // covers a list that shrinks meanwhile, as Reset makes it.
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done || co.lastStepFrame == Time.frameCount) continue;
            if (Halted(co)) continue;
            if (ReadyInFrame(co)) Step(co);
        }
        _running.RemoveAll(static c => c.done);
    }

    internal static void ResumeOfKind<T>() where T : YieldInstruction
    {
        if (typeof(T) == typeof(WaitForFixedUpdate) && !_fixedWaitSeen) return;
        if (typeof(T) == typeof(WaitForEndOfFrame) && !_endWaitSeen) return;
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            // lastStepFrame is not checked here, so a routine can advance on several fixed steps
            // within one frame.
            if (co.done || co.waitingOn is not T) continue;
            if (Halted(co)) continue;
            Step(co);
        }
    }
}
