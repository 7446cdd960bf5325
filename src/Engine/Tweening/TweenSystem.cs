using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Runs every tween of one engine, once per frame, after the frame's Update and routines
/// and before LateUpdate. Game code usually goes through the static <see cref="Tweens"/>;
/// the same calls are here for code that holds an engine.
/// </summary>
/// <remarks>
/// <para>
/// Targets: cancel, pause, resume and the lookups by object match a tween's
/// <see cref="Tween.Target"/> by reference. A Transform is always taken as its GameObject,
/// both when a tween is made and when it is looked up, so tweens of a transform answer to
/// the transform and to its GameObject alike. A Component is its own target (cancelling
/// its GameObject does not reach it). A <see cref="Tween"/> or <see cref="Sequence"/>
/// passed where a target is expected stands for itself. The lookups reach tweens inside
/// sequences too, except pause and resume, which only act on whole sequences and tweens
/// that run on their own.
/// </para>
/// <para>
/// A tween whose target is a destroyed GameObject or Component stops on its next update
/// without another setter or callback call. A callback or setter that throws is logged;
/// its tween ends (OnComplete is not run) and the others go on.
/// </para>
/// <para>
/// The frame's work allocates nothing once the list has grown to the number of tweens in
/// use: one list walked by index, the kind of each tween a switch rather than a closure,
/// values written through the delegates given when the tween was made, and ended tweens
/// squeezed out in place after the walk. Tweens made or cancelled during the walk (from
/// callbacks) are safe: a new one waits for the next frame; a cancelled one is skipped.
/// </para>
/// </remarks>
public sealed class TweenSystem
{
    /// <summary>
    /// Slack, in seconds, when deciding that a delay or a leg is over: float frame times do
    /// not add up exactly (fifty frames of 0.02f fall just short of 1 s).
    /// </summary>
    public const double TimeEpsilon = 1e-5;

    // A replayed tween may still have its old entry in the list (it ended this frame): an
    // entry counts only while its id is the tween's.
    private readonly List<Entry> running = new(256);
    private readonly Dictionary<int, Tween> byId = new(256);
    private int lastId;
    private int topLevelAlive;
    private bool needsSqueeze;

    internal TweenSystem(EngineContext ctx) => Context = ctx;

    internal EngineContext Context { get; }

    /// <summary>Tweens and sequences alive and running on their own (a sequence counts once, not its tweens).</summary>
    public int Count => topLevelAlive;

    // ---- Making tweens -------------------------------------------------------------

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds, handing each value to <paramref name="setter"/>.</summary>
    public Tween Value(object? target, float from, float to, float time, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(this, Tween.Kind.Float, target, time) { fromF = from, toF = to, setF = setter };
        return Register(t);
    }

    public Tween Value(object? target, Vector2 from, Vector2 to, float time, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(this, Tween.Kind.Vector2, target, time) { fromV = new Vector3(from, 0f), toV = new Vector3(to, 0f), setV2 = setter };
        return Register(t);
    }

    public Tween Value(object? target, Vector3 from, Vector3 to, float time, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(this, Tween.Kind.Vector3, target, time) { fromV = from, toV = to, setV3 = setter };
        return Register(t);
    }

    /// <summary>
    /// The extension point for other parts of the engine that animate their own properties
    /// (an interface element's alpha, say): the same as <see cref="Value(object?, float, float, float, Action{float})"/>,
    /// with the owning object as the target so it can be cancelled by that object and stops when it is destroyed.
    /// </summary>
    public Tween Custom(object target, float from, float to, float time, Action<float> setter) => Value(target, from, to, time, setter);

    /// <inheritdoc cref="Custom(object, float, float, float, Action{float})"/>
    public Tween Custom(object target, Vector2 from, Vector2 to, float time, Action<Vector2> setter) => Value(target, from, to, time, setter);

    /// <inheritdoc cref="Custom(object, float, float, float, Action{float})"/>
    public Tween Custom(object target, Vector3 from, Vector3 to, float time, Action<Vector3> setter) => Value(target, from, to, time, setter);

    /// <summary>Moves the world position to <paramref name="to"/>, from where it is when the tween starts (after its delay).</summary>
    public Tween Move(Transform transform, Vector3 to, float time) => TransformTween(Tween.Kind.Move, transform, to, time);

    /// <summary>Moves the local position to <paramref name="to"/>, from where it is when the tween starts.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float time) => TransformTween(Tween.Kind.MoveLocal, transform, to, time);

    /// <summary>Scales the local scale to <paramref name="to"/>, from what it is when the tween starts.</summary>
    public Tween Scale(Transform transform, Vector3 to, float time) => TransformTween(Tween.Kind.Scale, transform, to, time);

    /// <summary>
    /// Turns the local rotation to the one given as Euler degrees (the engine's Z, X, Y
    /// order), from where it is when the tween starts, along the shortest way (a slerp): a
    /// target of 350° about Y from 0° turns 10° backwards. For a turn of a set number of
    /// degrees, a full 360° one included, use <see cref="RotateAround"/>.
    /// </summary>
    public Tween RotateLocal(Transform transform, Vector3 toEulerDegrees, float time)
    {
        var t = TransformTween(Tween.Kind.RotateLocal, transform, default, time);
        t.toQ = MathUtil.FromEuler(toEulerDegrees);
        return t;
    }

    /// <summary>
    /// Turns by <paramref name="degrees"/> (any amount: 360 is one full turn, 720 two) about
    /// <paramref name="axis"/>, an axis in the transform's own space through its own pivot,
    /// starting from its local rotation when the tween starts.
    /// </summary>
    public Tween RotateAround(Transform transform, Vector3 axis, float degrees, float time)
    {
        if (!(axis.LengthSquared() > 1e-12f)) throw new ArgumentException("The axis must not be zero.", nameof(axis));
        var t = TransformTween(Tween.Kind.RotateAround, transform, default, time);
        t.axis = Vector3.Normalize(axis);
        t.degrees = degrees;
        return t;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds. With
    /// <see cref="Tween.SetRepeat"/> it is called every <paramref name="delay"/> seconds
    /// that many times (forever with -1); OnComplete, if set, runs once after the last call.
    /// </summary>
    public Tween DelayedCall(float delay, Action callback) => DelayedCall(null, delay, callback);

    /// <summary>A delayed call tied to <paramref name="target"/>: cancelled with it, and dropped if it is destroyed first.</summary>
    public Tween DelayedCall(object? target, float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new Tween(this, Tween.Kind.Call, target, delay) { cycleCallback = callback };
        return Register(t);
    }

    /// <summary>
    /// Plays an ended tween again over <paramref name="time"/> seconds, as if it were made now
    /// with the same settings and callbacks (a transform tween reads its start values again); it
    /// gets a new <see cref="Tween.Id"/>. For the code that made the tween and kept its handle:
    /// anyone else holding it would see it come back to life.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween is still alive, is a sequence, or was put in one.</exception>
    public Tween Replay(Tween tween, float time)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.system != this) throw new InvalidOperationException($"Tween {tween.Id} belongs to another engine.");
        if (tween.alive) throw new InvalidOperationException($"Tween {tween.Id} is still running; cancel it before playing it again.");
        if (tween.kind == Tween.Kind.Sequence || tween.owner != null) throw new InvalidOperationException($"Tween {tween.Id} is a sequence or part of one and cannot be played again.");
        tween.Rewind(time);
        return Register(tween);
    }

    /// <summary>
    /// <see cref="Replay(Tween, float)"/> toward a new end: a move, a local move, a scale or a
    /// vector tween to <paramref name="to"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">As for <see cref="Replay(Tween, float)"/>, or the tween animates no vector.</exception>
    public Tween Replay(Tween tween, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.kind is not (Tween.Kind.Vector3 or Tween.Kind.Move or Tween.Kind.MoveLocal or Tween.Kind.Scale))
            throw new InvalidOperationException($"Tween {tween.Id} animates no vector.");
        Replay(tween, time);
        tween.toV = to;
        return tween;
    }

    /// <summary><see cref="Replay(Tween, float)"/> of a float value tween between new ends.</summary>
    /// <exception cref="InvalidOperationException">As for <see cref="Replay(Tween, float)"/>, or the tween animates no float.</exception>
    public Tween Replay(Tween tween, float from, float to, float time)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.kind != Tween.Kind.Float) throw new InvalidOperationException($"Tween {tween.Id} animates no float.");
        Replay(tween, time);
        tween.fromF = from;
        tween.toF = to;
        return tween;
    }

    /// <summary>
    /// Plays an ended sequence again from its start, with the same items, settings and
    /// callbacks (each tween in it reads its start values again); the sequence and its tweens
    /// get new ids. For the code that made the sequence and kept it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The sequence is still running or belongs to another engine.</exception>
    public Sequence Replay(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var driver = sequence.Driver;
        if (driver.system != this) throw new InvalidOperationException($"Sequence {driver.Id} belongs to another engine.");
        if (driver.alive) throw new InvalidOperationException($"Sequence {driver.Id} is still running; cancel it before playing it again.");
        driver.Rewind(0f);
        sequence.Rewind();
        Register(driver);
        return sequence;
    }

    /// <summary>A new, empty sequence; it starts running on the next tween update.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(this);
        Register(s.Driver);
        return s;
    }

    // ---- Control by id -------------------------------------------------------------

    /// <summary>The live tween (or sequence driver) with this id, if any.</summary>
    internal Tween? Find(int id) => byId.TryGetValue(id, out var t) ? t : null;

    /// <summary>Cancels the tween or sequence with this id; false if none is alive.</summary>
    public bool Cancel(int id, bool callOnComplete = false)
    {
        var t = Find(id);
        if (t == null) return false;
        if (t.kind == Tween.Kind.Sequence) t.body!.Cancel(callOnComplete);
        else t.Cancel(callOnComplete);
        return true;
    }

    public bool IsTweening(int id) => byId.ContainsKey(id);

    public void Pause(int id) => Find(id)?.Pause();

    public void Resume(int id) => Find(id)?.Resume();

    public bool IsPaused(int id) => Find(id)?.IsPaused ?? false;

    // ---- Control by target ---------------------------------------------------------

    private enum TargetOp
    {
        Count,
        CountPaused,
        Cancel,
        CancelAndComplete,
        Pause,
        Resume,
    }

    /// <summary>Cancels every tween on <paramref name="target"/> (see the remarks on targets); returns how many.</summary>
    public int Cancel(object target, bool callOnComplete = false) =>
        OnTarget(target, callOnComplete ? TargetOp.CancelAndComplete : TargetOp.Cancel);

    /// <summary>True while any tween on <paramref name="target"/> is alive (waiting out a delay or paused included).</summary>
    public bool IsTweening(object target) => OnTarget(target, TargetOp.Count) > 0;

    public void Pause(object target) => OnTarget(target, TargetOp.Pause);

    public void Resume(object target) => OnTarget(target, TargetOp.Resume);

    /// <summary>True if any live tween on <paramref name="target"/> is paused.</summary>
    public bool IsPaused(object target) => OnTarget(target, TargetOp.CountPaused) > 0;

    /// <summary>Cancels every tween and sequence, without callbacks.</summary>
    public void CancelAll()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i].Live;
            if (t != null && t.owner == null) Kill(t);
        }
    }

    internal static object? NormalizeTarget(object? target) => target is Transform tr ? tr.GameObject : target;

    private int OnTarget(object? target, TargetOp op)
    {
        if (target is null) return 0; // a reference already dropped has no tweens
        if (target is Sequence s) return ApplyOp(s.Driver, op);
        if (target is Tween tw) return ApplyOp(tw, op);
        target = NormalizeTarget(target)!;
        var hits = 0;
        // By index up to the count at the start: callbacks run by a cancel may add tweens.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i].Live;
            if (t == null || t.owner != null) continue;
            if (t.kind == Tween.Kind.Sequence)
            {
                var body = t.body!;
                var children = body.ChildCount;
                for (var c = 0; c < children; c++)
                {
                    var child = body.ChildAt(c);
                    if (child != null && child.alive && ReferenceEquals(child.Target, target)) hits += ApplyOp(child, op);
                }
            }
            else if (ReferenceEquals(t.Target, target))
            {
                hits += ApplyOp(t, op);
            }
        }
        return hits;
    }

    private static int ApplyOp(Tween t, TargetOp op)
    {
        if (!t.alive) return 0;
        switch (op)
        {
            case TargetOp.CountPaused: return t.IsPaused ? 1 : 0;
            case TargetOp.Cancel:
            case TargetOp.CancelAndComplete:
                if (t.kind == Tween.Kind.Sequence) t.body!.Cancel(op == TargetOp.CancelAndComplete);
                else t.Cancel(op == TargetOp.CancelAndComplete);
                break;
            case TargetOp.Pause: t.Pause(); break;
            case TargetOp.Resume: t.Resume(); break;
        }
        return 1;
    }

    // ---- The frame -----------------------------------------------------------------

    /// <summary>Advances every tween by the frame's time (scaled, or unscaled for those that ignore the time scale).</summary>
    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens added during the walk (by callbacks) are beyond n and wait for the next frame.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i].Live;
            if (t == null || t.paused || t.owner != null) continue;
            try { t.Step(t.ignoreTimeScale ? unscaledDeltaTime : deltaTime); }
            catch (Exception e)
            {
                Log.Exception(e, $"Tween {t.Id}");
                Kill(t);
            }
        }
        if (needsSqueeze) Squeeze();
    }

    // Drops ended tweens and those taken by sequences, in place and in order.
    private void Squeeze()
    {
        needsSqueeze = false;
        var w = 0;
        for (var r = 0; r < running.Count; r++)
        {
            var e = running[r];
            if (e.Live is { owner: null }) running[w++] = e;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    // ---- Bookkeeping ---------------------------------------------------------------

    internal int NextId() => ++lastId;

    private Tween Register(Tween t)
    {
        running.Add(new Entry(t, t.Id));
        byId.Add(t.Id, t);
        topLevelAlive++;
        return t;
    }

    private Tween TransformTween(Tween.Kind kind, Transform transform, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = new Tween(this, kind, transform.GameObject, time) { transform = transform, toV = to };
        return Register(t);
    }

    /// <summary>A rewound tween of a sequence can be found by its id again; its sequence runs it.</summary>
    internal void Track(Tween t) => byId.Add(t.Id, t);

    /// <summary>A tween handed to a sequence stops counting as one running on its own.</summary>
    internal void Adopt(Tween t, Sequence sequence)
    {
        t.owner = sequence;
        t.paused = false;
        topLevelAlive--;
        needsSqueeze = true;
    }

    /// <summary>Ends a tween with no further calls; a sequence takes its tweens with it.</summary>
    internal void Kill(Tween t)
    {
        if (!t.alive) return;
        t.alive = false;
        byId.Remove(t.Id);
        if (t.owner == null)
        {
            topLevelAlive--;
            needsSqueeze = true;
        }
        if (t.kind == Tween.Kind.Sequence)
        {
            var body = t.body!;
            for (var c = 0; c < body.ChildCount; c++)
            {
                var child = body.ChildAt(c);
                if (child != null) Kill(child);
            }
        }
    }

    /// <summary>Runs a callback outside a tween's own step, logging what it throws.</summary>
    internal void SafeInvoke(Action callback, Tween owner)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"Tween {owner.Id} callback"); }
    }

    private readonly record struct Entry(Tween Tween, int Id)
    {
        /// <summary>The tween while this entry is its current one and it is alive.</summary>
        public Tween? Live => Tween.alive && Tween.Id == Id ? Tween : null;
    }
}
