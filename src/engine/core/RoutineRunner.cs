/*
 * Runs iterators as routines spread over frames. Start runs a body to its first wait and stores it
 * only if it is still running; RunFrame and later RunEndOfFrame, called from Runtime.Tick, resume
 * those whose wait is over. Both go through Advance, which records the next wait on the routine.
 * Ended routines leave null slots, so indexes hold during a pass, until RunEndOfFrame compacts the
 * list.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps the routines of every component at their points of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly FastList<Routine?> _routines = new(32);
    private bool _inEndOfFrame;

    public RoutineRunner(Runtime runtime)
    {
        _runtime = runtime;
    }

    public int Count => _routines.Length;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.Live)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner.GetType().Name} of '{owner.Name}': it is not active.");
        }
        var routine = new Routine(owner, body);
        Advance(routine);
        if (routine.IsRunning)
        {
            _routines.Add(routine);
        }
        return routine;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Length; i++)
        {
            var r = _routines.Buffer[i];
            if (r is not null && r.Owner == owner)
            {
                // Only marks the routine stopped; its slot is emptied when a pass next reaches it,
                // so a routine may call this while the list is being walked.
                r.Stop();
            }
        }
    }

    /// <summary>Resumes the routines waiting for a new frame, a time or another routine.</summary>
    public void RunFrame()
    {
        // Routines started during the pass land beyond this count and are not visited by it.
        int count = _routines.Length;
        for (int i = 0; i < count; i++)
        {
            var r = _routines.Buffer[i];
            if (r is null || !Alive(r, i))
            {
                continue;
            }
            // A routine waiting on one in an earlier slot resumes in the same pass that finishes
            // it; on one in a later slot, a frame later.
            bool due = r.Wait switch
            {
                RoutineWait.NextFrame => _runtime.FrameCount >= r.ResumeFrame,
                RoutineWait.Seconds => _runtime.NowPrecise >= r.WakeTime,
                RoutineWait.OtherRoutine => r.Awaited is null || !r.Awaited.IsRunning,
                _ => false,
            };
            if (due)
            {
                Advance(r);
                Alive(r, i);
            }
        }
    }

    /// <summary>Resumes the routines waiting for the end of the frame, then drops finished ones.</summary>
    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        int count = _routines.Length;
        for (int i = 0; i < count; i++)
        {
            var r = _routines.Buffer[i];
            if (r is null || !Alive(r, i))
            {
                continue;
            }
            if (r.Wait == RoutineWait.EndOfFrame && _runtime.FrameCount >= r.ResumeFrame)
            {
                Advance(r);
                Alive(r, i);
            }
        }
        _inEndOfFrame = false;
        _routines.RemoveDefaults();
    }

    private bool Alive(Routine r, int slot)
    {
        // An owner switched off and on again has a new ActivationId, so its old routines still end
        // here.
        if (r.IsRunning && r.OwnerGone)
        {
            r.Stop();
        }
        if (!r.IsRunning)
        {
            _routines.Buffer[slot] = null;
            return false;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                // The outer iterator continues at once, so finishing a nested one costs no frame.
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds wait:
                    r.Wait = RoutineWait.Seconds;
                    r.WakeTime = _runtime.NowPrecise + wait.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    // In frame 10, a wait begun before the end-of-frame pass resumes in frame 10,
                    // one begun during it in frame 11.
                    r.ResumeFrame = _inEndOfFrame ? _runtime.FrameCount + 1 : _runtime.FrameCount;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Wait = RoutineWait.OtherRoutine;
                    r.Awaited = other;
                    return;
                // Any other yielded value, null included, waits one frame.
                default:
                    r.Wait = RoutineWait.NextFrame;
                    r.ResumeFrame = _runtime.FrameCount + 1;
                    return;
            }
        }
        if (r.Stack.Count == 0)
        {
            r.Stop();
        }
    }
}
