using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// One running animation, and the handle to it that every <see cref="Tweens"/> call returns.
/// The setters are chainable: each returns this same tween.
/// </summary>
/// <remarks>
/// <para>
/// The life of a tween: it is made (and counted as alive) at once; the first tween update
/// that begins after that advances it by that frame's delta, so a tween made in an Update
/// moves in the same frame. It waits out its delay (<see cref="SetDelay"/>); then, once,
/// the start values of transform tweens are read, OnStart runs, and it plays. Each frame
/// it plays, the value is written (setter, or the transform) and then OnUpdate runs. On
/// the frame its last leg ends the end value is written exactly (see below), OnUpdate
/// runs, the tween is no longer alive, and OnComplete runs once.
/// </para>
/// <para>
/// End values are exact: on the completing frame a float or vector tween's setter gets
/// its <c>to</c> value bit for bit, and a transform gets the exact end pose. The exceptions
/// are the eases that return to the start (<see cref="Easing.ReturnsToStart"/>: shake and
/// punch) and a ping-pong with an even number of legs, which end exactly on <c>from</c>.
/// Time is compared with a tolerance of <see cref="TweenSystem.TimeEpsilon"/>, so 50 frames
/// of 0.02 s finish a 1 s tween on the 50th frame even though the float sum falls short.
/// </para>
/// <para>
/// Handles are never reused by the engine: each call makes a new tween with a new
/// <see cref="Id"/>, so a handle kept after its tween ended can never reach a later one (its
/// methods just do nothing). Pooling the state behind handles, with an id check in every
/// method, was rejected. The one exception is asked for by the tween's owner:
/// <see cref="TweenSystem.Replay(Tween, float)"/> plays an ended tween of its own again, under a new id, so
/// code that makes one move after another (an item flying from holder to holder) makes no
/// garbage per move.
/// </para>
/// </remarks>
public sealed class Tween
{
    internal enum Kind : byte
    {
        Float,
        Vector2,
        Vector3,
        Move,
        MoveLocal,
        Scale,
        RotateLocal,
        RotateAround,
        Call,
        Sequence,
    }

    internal enum LoopMode : byte
    {
        Once,
        Repeat,
        PingPong,
    }

    // Beyond this many legs in one frame the rest waits for the next frame (a tiny duration
    // repeating forever must not hang the frame).
    private const int MaxLegsPerStep = 64;

    internal readonly TweenSystem system;
    internal readonly Kind kind;
    private readonly EngineObject? targetObject;

    // What is animated. Vector2 tweens keep their values in X and Y of the vectors.
    internal Transform? transform;
    internal float fromF;
    internal float toF;
    internal Vector3 fromV;
    internal Vector3 toV;
    internal Quaternion fromQ;
    internal Quaternion toQ;
    internal Vector3 axis;
    internal float degrees;
    internal Action<float>? setF;
    internal Action<Vector2>? setV2;
    internal Action<Vector3>? setV3;
    internal Action? cycleCallback;
    internal Sequence? body;

    // How it plays.
    private float duration;
    private float delay;
    private Ease ease = Ease.linear;
    private Func<float, float>? curve;
    private LoopMode loop;
    private int legs = 1;
    internal bool ignoreTimeScale;
    private Action? onStart;
    private Action<float>? onUpdate;
    private Action? onComplete;

    // Where it is.
    internal Sequence? owner;
    internal bool alive = true;
    internal bool paused;
    internal bool stepped;
    private bool started;
    private bool reversed;
    private double delayLeft;
    private double elapsed;
    private int legsDone;

    internal Tween(TweenSystem system, Kind kind, object? target, float duration)
    {
        this.system = system;
        this.kind = kind;
        Target = TweenSystem.NormalizeTarget(target);
        targetObject = Target as EngineObject;
        this.duration = Sanitize(duration);
        Id = system.NextId();
    }

    /// <summary>Unique in this engine's run; never given to another tween. A replay takes a new one.</summary>
    public int Id { get; private set; }

    /// <summary>
    /// What the tween animates, as matched by cancel, pause and resume by object: the
    /// GameObject for transform tweens (a Transform given as a target is stored as its
    /// GameObject), otherwise what the caller passed. Null for a plain delayed call.
    /// </summary>
    public object? Target { get; }

    /// <summary>True until the tween completes, is cancelled, or its target is destroyed.</summary>
    public bool IsAlive => alive;

    public bool IsPaused => alive && paused;

    /// <summary>Seconds of one leg (one play, or one way of a ping-pong).</summary>
    public float Duration => duration;

    public float Delay => delay;

    public Ease Ease => ease;

    /// <summary>True when this tween is played by a <see cref="Sequence"/> rather than on its own.</summary>
    public bool InSequence => owner != null;

    /// <summary>
    /// Waits this many seconds (on the tween's own clock) before it starts: transform
    /// tweens read their start values after the wait. Counts once, not before each repeat.
    /// Has no effect once the tween has started.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        if (started) return this;
        delay = Sanitize(seconds);
        delayLeft = delay;
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Uses <paramref name="easeCurve"/> (progress 0..1 to value, usually 0 to 1) as the ease (<see cref="Ease.animationCurve"/>).</summary>
    public Tween SetEase(Func<float, float> easeCurve)
    {
        ArgumentNullException.ThrowIfNull(easeCurve);
        ease = Ease.animationCurve;
        curve = easeCurve;
        return this;
    }

    /// <summary>
    /// Plays forward, then backward, and so on. <paramref name="count"/> is the number of
    /// one-way legs in all: 1 only goes there, 2 goes there and back (ending on the start
    /// value), 3 ends on the end value again; negative plays forever; 0 counts as 1. The
    /// backward leg is the forward one played in reverse, ease included. Replaces any
    /// earlier <see cref="SetRepeat"/> (the last loop setting wins).
    /// </summary>
    public Tween SetLoopPingPong(int count = -1)
    {
        loop = LoopMode.PingPong;
        legs = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>
    /// Plays from the start <paramref name="count"/> times in all (1: once; negative:
    /// forever; 0 counts as 1). The start values are those read when the tween first
    /// started. Replaces any earlier <see cref="SetLoopPingPong"/>.
    /// </summary>
    public Tween SetRepeat(int count)
    {
        loop = LoopMode.Repeat;
        legs = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>Runs on unscaled time (still moving while the time scale is 0). Not used inside a sequence, which has its own clock.</summary>
    public Tween SetIgnoreTimeScale(bool value = true)
    {
        ignoreTimeScale = value;
        return this;
    }

    /// <summary>Runs once, when the delay is over, before the first value is written.</summary>
    public Tween SetOnStart(Action? callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>
    /// Runs after each write of the value. Float tweens pass the value just written; every
    /// other kind passes the eased progress (0 at the start value, 1 at the end value;
    /// back, elastic and spring eases go beyond).
    /// </summary>
    public Tween SetOnUpdate(Action<float>? callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Runs once after the last value is written, when the tween is already no longer alive.</summary>
    public Tween SetOnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Holds the tween where it is (its delay too). A tween inside a sequence is not paused on its own: pause the sequence.</summary>
    public Tween Pause()
    {
        if (alive && owner == null) paused = true;
        return this;
    }

    public Tween Resume()
    {
        paused = false;
        return this;
    }

    /// <summary>
    /// Stops the tween where it is: no setter or update call after this. OnComplete runs
    /// (at once) only when asked for. Safe from any callback, including the tween's own.
    /// </summary>
    public void Cancel(bool callOnComplete = false)
    {
        if (!alive) return;
        system.Kill(this);
        if (callOnComplete && onComplete != null) system.SafeInvoke(onComplete, this);
    }

    /// <summary>Makes an ended tween new again: its settings and callbacks kept, its progress from the start, a new id.</summary>
    internal void Rewind(float seconds)
    {
        duration = Sanitize(seconds);
        Id = system.NextId();
        alive = true;
        paused = false;
        stepped = false;
        started = false;
        reversed = false;
        delayLeft = delay;
        elapsed = 0;
        legsDone = 0;
    }

    /// <summary>Delay plus every leg: what the tween takes in a sequence (infinite when it loops forever).</summary>
    internal double TotalDuration => kind == Kind.Sequence
        ? body!.TotalDuration
        : legs < 0 ? double.PositiveInfinity : delay + (double)duration * legs;

    internal static float Sanitize(float seconds) => seconds > 0f && !float.IsInfinity(seconds) ? seconds : 0f;

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's clock. Callbacks may throw; the caller logs and ends the tween.</summary>
    internal void Step(double dt)
    {
        if (targetObject is { IsDestroyed: true })
        {
            system.Kill(this);
            return;
        }
        stepped = true;
        if (kind == Kind.Sequence)
        {
            body!.Advance(dt);
            return;
        }

        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > TweenSystem.TimeEpsilon) return;
            dt = Math.Max(0, -delayLeft);
            delayLeft = 0;
        }

        if (!started)
        {
            started = true;
            ReadStart();
            if (onStart != null)
            {
                onStart();
                if (!alive) return;
            }
        }

        elapsed += dt;
        var guard = 0;
        while (elapsed + TweenSystem.TimeEpsilon >= duration)
        {
            legsDone++;
            if (legs >= 0 && legsDone >= legs)
            {
                Finish();
                return;
            }
            elapsed = Math.Max(0, elapsed - duration);
            if (loop == LoopMode.PingPong) reversed = !reversed;
            if (cycleCallback != null)
            {
                cycleCallback();
                if (!alive) return;
            }
            if (duration <= TweenSystem.TimeEpsilon || ++guard >= MaxLegsPerStep) break;
        }

        var legT = duration > 0f ? (float)Math.Min(1.0, elapsed / duration) : 1f;
        Write(Easing.Evaluate(ease, reversed ? 1f - legT : legT, curve));
    }

    private void Finish()
    {
        Write(Easing.Evaluate(ease, reversed ? 0f : 1f, curve));
        if (!alive) return;
        if (cycleCallback != null)
        {
            cycleCallback();
            if (!alive) return;
        }
        system.Kill(this);
        onComplete?.Invoke();
    }

    private void ReadStart()
    {
        switch (kind)
        {
            case Kind.Move: fromV = transform!.Position; break;
            case Kind.MoveLocal: fromV = transform!.LocalPosition; break;
            case Kind.Scale: fromV = transform!.LocalScale; break;
            case Kind.RotateLocal:
            case Kind.RotateAround:
                fromQ = transform!.LocalRotation;
                break;
        }
    }

    // Writes the value at eased progress e (0: from, 1: to, exactly), then runs OnUpdate.
    private void Write(float e)
    {
        if (targetObject is { IsDestroyed: true })
        {
            // Destroyed at once by one of this tween's own callbacks.
            system.Kill(this);
            return;
        }
        switch (kind)
        {
            case Kind.Float:
            {
                var v = e == 1f ? toF : e == 0f ? fromF : fromF + (toF - fromF) * e;
                setF!(v);
                if (alive) onUpdate?.Invoke(v);
                return;
            }
            case Kind.Vector2:
            {
                var v = LerpV(e);
                setV2!(new Vector2(v.X, v.Y));
                break;
            }
            case Kind.Vector3: setV3!(LerpV(e)); break;
            case Kind.Move: transform!.Position = LerpV(e); break;
            case Kind.MoveLocal: transform!.LocalPosition = LerpV(e); break;
            case Kind.Scale: transform!.LocalScale = LerpV(e); break;
            case Kind.RotateLocal:
                transform!.LocalRotation = e == 1f ? toQ : e == 0f ? fromQ : Quaternion.Slerp(fromQ, toQ, e);
                break;
            case Kind.RotateAround:
                transform!.LocalRotation = e == 0f ? fromQ : fromQ * Quaternion.CreateFromAxisAngle(axis, degrees * e * MathUtil.Deg2Rad);
                break;
        }
        if (alive) onUpdate?.Invoke(e);
    }

    private Vector3 LerpV(float e) => e == 1f ? toV : e == 0f ? fromV : fromV + (toV - fromV) * e;
}
