using System.Collections;

namespace Marrowsteel.Engine;

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in this frame once every LateUpdate and late system has run.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A running routine started by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal WaitKind wait;
    internal double waitUntil;
    internal Func<bool>? condition;
    internal Routine? waitingFor;
    internal Routine? waitedBy;
    internal int lastFrame = -1;

    public bool IsRunning { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FixedUpdate,
        EndOfFrame,
        Condition,
        Routine,
    }
}

/// <summary>Runs routines and delayed calls for the loop.</summary>
internal sealed class RoutineRunner
{
    // Sized for a busy scene (every pooled effect of a fight on its timer at once), so they do not grow mid-game.
    private const int Room = 128;
    private readonly List<Routine> routines = new(Room);
    private readonly List<Routine> scratch = new(Room);
    private readonly List<DelayedCall> calls = new(Room);
    private readonly List<DelayedCall> callScratch = new(Room);
    // Calls that ran or were cancelled wait here to be used again: a timed call allocates nothing.
    private readonly List<DelayedCall> freeCalls = new(Room);
    private readonly Clock clock;

    internal RoutineRunner(Clock clock) => this.clock = clock;

    private sealed class DelayedCall
    {
        public Component owner = null!;
        public Action action = null!;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, IsRunning = true };
        r.stack.Push(body);
        routines.Add(r);
        // Like the common engines, a routine runs to its first yield at once.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.owner, owner))
                r.IsRunning = false;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.owner.GameObject, go))
                r.IsRunning = false;
    }

    public void Invoke(Component owner, Action action, float delay, float repeat)
    {
        DelayedCall call;
        if (freeCalls.Count > 0)
        {
            call = freeCalls[^1];
            freeCalls.RemoveAt(freeCalls.Count - 1);
        }
        else
        {
            call = new DelayedCall();
        }
        call.owner = owner;
        call.action = action;
        call.due = clock.time + Math.Max(0f, delay);
        call.repeat = repeat;
        call.cancelled = false;
        calls.Add(call);
    }

    public void CancelInvokes(Component owner)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.owner, owner))
                c.cancelled = true;
    }

    public bool HasInvokes(Component owner)
    {
        foreach (var c in calls)
            if (!c.cancelled && ReferenceEquals(c.owner, owner))
                return true;
        return false;
    }

    /// <summary>Resumes routines waiting for a frame, for time or for a condition (after Update).</summary>
    public void RunFrame()
    {
        RunCalls();
        scratch.Clear();
        scratch.AddRange(routines);
        foreach (var r in scratch)
        {
            if (!r.IsRunning)
                continue;
            if (r.owner.destroyed)
            {
                r.IsRunning = false;
                continue;
            }
            // A routine started or resumed earlier in this frame waits for the next one.
            if (r.lastFrame == clock.frameCount)
                continue;
            switch (r.wait)
            {
                case Routine.WaitKind.NextFrame:
                    Advance(r);
                    break;
                case Routine.WaitKind.ScaledTime when clock.time >= r.waitUntil - 1e-9:
                    Advance(r);
                    break;
                case Routine.WaitKind.RealTime when clock.realtimeSinceStartup >= r.waitUntil - 1e-9:
                    Advance(r);
                    break;
                case Routine.WaitKind.Condition when ConditionHolds(r, r.condition!):
                    Advance(r);
                    break;
                case Routine.WaitKind.Routine when !r.waitingFor!.IsRunning:
                    Advance(r);
                    break;
            }
        }
        routines.RemoveAll(x => !x.IsRunning);
    }

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    public void RunAfterFixedStep() => ResumeWaiting(Routine.WaitKind.FixedUpdate);

    /// <summary>Resumes routines waiting for the end of this frame (after LateUpdate).</summary>
    public void RunEndOfFrame() => ResumeWaiting(Routine.WaitKind.EndOfFrame);

    private void ResumeWaiting(Routine.WaitKind kind)
    {
        scratch.Clear();
        foreach (var r in routines)
            if (r.IsRunning && r.wait == kind)
                scratch.Add(r);
        foreach (var r in scratch)
            Advance(r);
    }

    private void RunCalls()
    {
        if (calls.Count == 0)
            return;
        callScratch.Clear();
        callScratch.AddRange(calls);
        foreach (var c in callScratch)
        {
            if (c.cancelled || c.owner.destroyed)
            {
                c.cancelled = true;
                continue;
            }
            if (clock.time < c.due - 1e-9)
                continue;
            try
            {
                c.action();
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e, c.owner);
            }
            if (c.repeat > 0f)
                c.due += c.repeat;
            else
                c.cancelled = true;
        }
        // Done calls leave the list only here, after the pass: one taken again inside it would still be in the scratch.
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.cancelled)
            {
                calls[kept++] = c;
                continue;
            }
            c.owner = null!;
            c.action = null!;
            freeCalls.Add(c);
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    /// <summary>A throwing condition ends its routine, not the frame.</summary>
    private static bool ConditionHolds(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, r.owner);
            r.IsRunning = false;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.lastFrame = clock.frameCount;
        while (r.IsRunning)
        {
            if (r.owner.destroyed || !r.owner.GameObject.ActiveInHierarchy)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e, r.owner);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.IsRunning = false;
                    ResumeWaiter(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.ScaledTime;
                    r.waitUntil = clock.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = Routine.WaitKind.RealTime;
                    r.waitUntil = clock.realtimeSinceStartup + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.FixedUpdate;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    if (ConditionHolds(r, u.Condition))
                        continue;
                    r.wait = Routine.WaitKind.Condition;
                    r.condition = u.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning)
                        continue;
                    r.wait = Routine.WaitKind.Routine;
                    r.waitingFor = other;
                    other.waitedBy = r;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>A routine that waits for another goes on in the frame that one ends, as in the common engines.</summary>
    private void ResumeWaiter(Routine finished)
    {
        var waiter = finished.waitedBy;
        finished.waitedBy = null;
        if (waiter != null && waiter.IsRunning && waiter.wait == Routine.WaitKind.Routine && ReferenceEquals(waiter.waitingFor, finished))
            Advance(waiter);
    }
}
