using System.Collections;

namespace Engine;

/// <summary>Yield this to resume after that many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to resume after that many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to resume on the first frame on which the condition holds (tested after the frame's updates).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Yield this to resume on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Yield this to resume after the frame has been drawn, before destroys are applied.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A running routine. Yielding null waits one frame; yielding another routine, an
/// <see cref="IEnumerator"/> or an <see cref="AsyncOperation"/> waits for it to finish.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal WaitKind kind;
    internal double resumeAt;
    internal long resumeFrame;
    internal object? waitObject;

    internal Routine() { }

    public bool IsDone { get; internal set; }

    /// <summary>The component the routine runs on; it stops when that goes away.</summary>
    public Component? Owner => owner;
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Realtime,
    Until,
    While,
    EndOfFrame,
    Routine,
    Operation,
}

/// <summary>Steps routines at their points of the frame: after the updates, and at the end of the frame.</summary>
public sealed class RoutineSystem
{
    private readonly EngineContext ctx;
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> walk = new();

    internal RoutineSystem(EngineContext ctx) => this.ctx = ctx;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { owner = owner };
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"{owner.GetType().Name}::StartRoutine(): routine could not start because '{owner.GameObject.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        r.stack.Push(body);
        Advance(r);
        if (!r.IsDone) running.Add(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        r.IsDone = true;
        r.stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.owner == owner) Stop(r);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in running)
            if (r.owner != null && r.owner.GameObject == go) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over; runs after the frame's updates.</summary>
    internal void Tick()
    {
        walk.Clear();
        walk.AddRange(running);
        foreach (var r in walk)
        {
            if (r.IsDone || r.kind == WaitKind.EndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void TickEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in running)
            if (!r.IsDone && r.kind == WaitKind.EndOfFrame) endOfFrame.Add(r);
        foreach (var r in endOfFrame) Advance(r);
        running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        var t = ctx.Time;
        switch (r.kind)
        {
            case WaitKind.NextFrame: return t.FrameCount >= r.resumeFrame;
            case WaitKind.Seconds: return t.FrameCount >= r.resumeFrame && t.ElapsedTimeAsDouble >= r.resumeAt;
            case WaitKind.Realtime: return t.FrameCount >= r.resumeFrame && t.UnscaledTimeAsDouble >= r.resumeAt;
            case WaitKind.Until: return t.FrameCount >= r.resumeFrame && SafeCondition(r, ((WaitUntil)r.waitObject!).Condition, true);
            case WaitKind.While: return t.FrameCount >= r.resumeFrame && !SafeCondition(r, ((WaitWhile)r.waitObject!).Condition, false);
            case WaitKind.Routine: return ((Routine)r.waitObject!).IsDone;
            case WaitKind.Operation: return ((AsyncOperation)r.waitObject!).IsDone;
            default: return true;
        }
    }

    private static bool SafeCondition(Routine r, Func<bool> cond, bool onError)
    {
        try { return cond(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{r.owner?.GetType().Name}::routine condition");
            r.IsDone = true;
            return onError;
        }
    }

    private void Advance(Routine r)
    {
        if (r.IsDone) return;
        if (r.owner != null && (r.owner.IsDestroyed || !r.owner.GameObject.ActiveInHierarchy))
        {
            Stop(r);
            return;
        }
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{r.owner?.GetType().Name}::routine");
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            SetWait(r, top.Current);
            return;
        }
        r.IsDone = true;
    }

    private void SetWait(Routine r, object? y)
    {
        var t = ctx.Time;
        r.waitObject = y;
        r.resumeFrame = t.FrameCount + 1;
        switch (y)
        {
            case null:
                r.kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                r.kind = WaitKind.Seconds;
                r.resumeAt = t.ElapsedTimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.kind = WaitKind.Realtime;
                r.resumeAt = t.UnscaledTimeAsDouble + s.Seconds;
                break;
            case WaitUntil:
                r.kind = WaitKind.Until;
                break;
            case WaitWhile:
                r.kind = WaitKind.While;
                break;
            case WaitForEndOfFrame:
                r.kind = WaitKind.EndOfFrame;
                break;
            case Routine:
                r.kind = WaitKind.Routine;
                break;
            case AsyncOperation:
                r.kind = WaitKind.Operation;
                break;
            default:
                r.kind = WaitKind.NextFrame;
                break;
        }
    }
}
