namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, callbacks and waits, played as one. <see cref="Append(Tween)"/>
/// places an item after everything appended before it; <see cref="Insert(float, Tween)"/>
/// places one at a fixed time without moving that point. The sequence ends (OnComplete
/// runs) once every item is done and its time has passed the end of the last one.
/// </summary>
/// <remarks>
/// <para>
/// A tween given to a sequence no longer runs on its own: the sequence feeds it time from
/// its own clock (the scaled game clock times <see cref="SetScale"/>, or the unscaled one
/// with <see cref="SetIgnoreTimeScale"/>), so the tween's own ignore-time-scale setting
/// and pause are not used. Its delay, ease, repeats and callbacks are. Its place on the
/// timeline is worked out from its delay and legs when the sequence next runs, so set
/// those up before that; a tween that loops forever holds everything after it back.
/// </para>
/// <para>
/// Time that runs past the end of one item goes to the next in the same frame, so an
/// appended tween starts exactly where the one before it ended. Within a frame, items are
/// handled in timeline order (by start time, then by the order they were added), so a
/// tween that ends at the same moment a callback is due completes before the callback.
/// Cancelling one tween of a sequence leaves a gap; cancelling the sequence cancels every
/// tween in it.
/// </para>
/// </remarks>
public sealed class Sequence
{
    private sealed class Item
    {
        public Tween? tween;
        public Action? callback;
        public double wait;
        public bool absolute;
        public double at;
        public double start;
        public double fed;
        public bool done;
    }

    private readonly TweenSystem system;
    private readonly List<Item> items = new();
    private readonly List<Item> timeline = new();
    private bool layoutDirty;
    private double time;
    private double total;
    private float scale = 1f;
    private Action? onComplete;

    internal Sequence(TweenSystem system)
    {
        this.system = system;
        Driver = new Tween(system, Tween.Kind.Sequence, null, 0f) { body = this };
    }

    /// <summary>The tween that runs this sequence in the engine's list; it shares the sequence's id.</summary>
    internal Tween Driver { get; }

    /// <summary>Unique like a tween's; <see cref="Tweens.Cancel(int, bool)"/> and the others take it too.</summary>
    public int Id => Driver.Id;

    public bool IsAlive => Driver.alive;

    public bool IsPaused => Driver.IsPaused;

    /// <summary>Seconds the timeline lasts at scale 1 (infinite if a tween in it loops forever).</summary>
    public double TotalDuration
    {
        get
        {
            if (layoutDirty) Layout();
            return total;
        }
    }

    /// <summary>Seconds played so far, on the sequence's own (scaled) clock.</summary>
    public double Elapsed => time;

    /// <summary>Number of tweens, callbacks and waits added.</summary>
    public int ItemCount => items.Count;

    /// <summary>Plays <paramref name="tween"/> after everything appended before it. The tween must be new: not yet run, and in no other sequence.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        Add(new Item { tween = tween });
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches this point.</summary>
    public Sequence Append(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Item { callback = callback });
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before whatever is appended next.</summary>
    public Sequence Append(float seconds)
    {
        Add(new Item { wait = Tween.Sanitize(seconds) });
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> from <paramref name="atTime"/> seconds into the timeline, alongside what else runs then; appends still go after the last append.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween);
        Add(new Item { tween = tween, absolute = true, at = Tween.Sanitize(atTime) });
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Item { callback = callback, absolute = true, at = Tween.Sanitize(atTime) });
        return this;
    }

    /// <summary>Plays the whole timeline this many times faster (0 holds it; negative counts as 0).</summary>
    public Sequence SetScale(float timeScale)
    {
        scale = timeScale > 0f && !float.IsInfinity(timeScale) ? timeScale : 0f;
        return this;
    }

    /// <summary>Runs the timeline on unscaled time.</summary>
    public Sequence SetIgnoreTimeScale(bool value = true)
    {
        Driver.ignoreTimeScale = value;
        return this;
    }

    /// <summary>Runs once when the whole timeline has played.</summary>
    public Sequence SetOnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    public Sequence Pause()
    {
        Driver.Pause();
        return this;
    }

    public Sequence Resume()
    {
        Driver.Resume();
        return this;
    }

    /// <summary>Stops the sequence and every tween in it, without their callbacks; the sequence's own OnComplete runs only when asked for.</summary>
    public void Cancel(bool callOnComplete = false)
    {
        if (!Driver.alive) return;
        system.Kill(Driver);
        if (callOnComplete && onComplete != null) system.SafeInvoke(onComplete, Driver);
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Driver.alive) throw new InvalidOperationException("This sequence has already ended.");
        if (tween.system != system) throw new InvalidOperationException("The tween belongs to another engine.");
        if (tween.kind == Tween.Kind.Sequence) throw new InvalidOperationException("A sequence cannot be put inside another.");
        if (tween.owner != null) throw new InvalidOperationException($"Tween {tween.Id} is already in a sequence.");
        if (!tween.alive) throw new InvalidOperationException($"Tween {tween.Id} has already ended.");
        if (tween.stepped) throw new InvalidOperationException($"Tween {tween.Id} has already started running on its own; append a new tween.");
        system.Adopt(tween, this);
    }

    private void Add(Item item)
    {
        if (!Driver.alive) throw new InvalidOperationException("This sequence has already ended.");
        items.Add(item);
        layoutDirty = true;
    }

    /// <summary>Works out where each item starts, and the timeline order (stable by start time).</summary>
    private void Layout()
    {
        layoutDirty = false;
        double cursor = 0;
        total = 0;
        timeline.Clear();
        foreach (var it in items)
        {
            var length = it.tween != null ? it.tween.TotalDuration : it.wait;
            it.start = it.absolute ? it.at : cursor;
            if (!it.absolute) cursor = it.start + length;
            total = Math.Max(total, it.start + length);
            // Stable insertion by start time; layouts happen only when items are added.
            var i = timeline.Count;
            while (i > 0 && timeline[i - 1].start > it.start) i--;
            timeline.Insert(i, it);
        }
    }

    internal void Advance(double dt)
    {
        if (layoutDirty) Layout();
        time += dt * scale;
        var allDone = true;
        for (var i = 0; i < timeline.Count; i++)
        {
            var it = timeline[i];
            if (it.done) continue;
            if (it.start > time + TweenSystem.TimeEpsilon)
            {
                allDone = false;
                break;
            }
            if (it.callback != null)
            {
                it.done = true;
                system.SafeInvoke(it.callback, Driver);
            }
            else if (it.tween != null)
            {
                var tw = it.tween;
                if (tw.alive)
                {
                    var local = Math.Max(0, time - it.start);
                    var delta = local - it.fed;
                    it.fed = local;
                    try { tw.Step(Math.Max(0, delta)); }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Tween {tw.Id} (in sequence {Id})");
                        system.Kill(tw);
                    }
                }
                if (!tw.alive) it.done = true;
                else allDone = false;
            }
            else
            {
                it.done = true;
            }
            if (!Driver.alive) return;
        }
        if (allDone && time + TweenSystem.TimeEpsilon >= total)
        {
            system.Kill(Driver);
            onComplete?.Invoke();
        }
    }

    /// <summary>
    /// Sets the ended timeline back to its start: every item is due again and every tween in it
    /// is rewound to its own length (it reads its start values again), under a new id.
    /// </summary>
    internal void Rewind()
    {
        time = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.done = false;
            it.fed = 0;
            if (it.tween is { } tw)
            {
                tw.Rewind(tw.Duration);
                system.Track(tw);
            }
        }
        layoutDirty = true;
    }

    /// <summary>Visits the live tweens of this sequence (for cancel, pause and lookups by target).</summary>
    internal int ChildCount => items.Count;

    internal Tween? ChildAt(int index) => items[index].tween;
}
