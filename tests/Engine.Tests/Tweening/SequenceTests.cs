/*
 * Tests tween sequences by stepping a headless TestHost in frames of 1/8 s and comparing what the
 * callbacks recorded with the timeline worked out by hand. A sequence is built with Append and
 * Insert, then driven only by Step; callbacks note the frame number through Frame. The cases cover
 * order, timing, cancelling, pausing, time scale, exceptions and rejected tweens. Each test makes
 * its own host and disposes it at the end.
 */
using System.Numerics;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A binary fraction, so sums of frames are exact: time s is reached on frame s * 8, for
    /// example 0.5 s on frame 4.
    /// </summary>
    private const float Eighth = 0.125f;

    /// <summary>
    /// Reads 1 inside callbacks of the first stepped frame, so logged numbers count from 1.
    /// </summary>
    private static long Frame(TestHost t) => t.Context.Time.FrameCount;

    [Fact]
    public void Sequence_TweenCallbackDelayTween_RunInOrderOnTheRightFrames()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        void Note(string what) => log.Add($"{Frame(t)}:{what}");
        var a = Tweens.Value(null, 0f, 1f, 0.5f, v => Note($"a={v}"))
            .SetOnStart(() => Note("a start")).SetOnComplete(() => Note("a done"));
        var b = Tweens.Value(null, 10f, 20f, 0.25f, v => Note($"b={v}"))
            .SetOnStart(() => Note("b start")).SetOnComplete(() => Note("b done"));
        var seq = Tweens.Sequence()
            .Append(a)
            .Append(() => Note("callback"))
            .Append(0.25f)
            .Append(b)
            .SetOnComplete(() => Note("sequence done"));
        // 0.5 s for a, 0.25 s of waiting and 0.25 s for b; the callback takes no time.
        Assert.Equal(1.0, seq.TotalDuration);
        // Eight frames cover the timeline; the other four would expose anything that runs after
        // completion.
        t.Step(12);
        Assert.Equal(
            new[]
            {
                "1:a start", "1:a=0.25", "2:a=0.5", "3:a=0.75", "4:a=1", "4:a done", "4:callback",
                // frame 5 is the wait
                "6:b start", "6:b=10", "7:b=15", "8:b=20", "8:b done", "8:sequence done",
            },
            log);
        Assert.False(seq.IsAlive);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void AppendedTween_DoesNotRunOnItsOwn()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        var first = Tweens.Value(null, 0f, 1f, 0.5f, _ => { });
        var second = Tweens.Value(null, 0f, 1f, 0.5f, values.Add);
        Tweens.Sequence().Append(first).Append(second);
        Assert.True(second.InSequence);
        t.Step(3);
        Assert.Empty(values); // it waits for the first, not running alongside
        t.Step(1);
        Assert.Equal(new[] { 0f }, values); // starts on the frame the first one ends, at 0.5 s
        t.Step(1);
        Assert.Equal(new[] { 0f, 0.25f }, values);
    }

    [Fact]
    public void Overshoot_CarriesIntoTheNextTween()
    {
        using var t = new TestHost(Eighth);
        var b = new List<float>();
        Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 0.3f, _ => { }))
            .Append(Tweens.Value(null, 0f, 1f, 1f, b.Add));
        t.Step(3); // 0.375 s: the second tween has had 0.075 s
        // Compared to 4 decimals because 0.3 has no exact float form, so 0.375 - 0.3 is slightly
        // off 0.075.
        Assert.Equal(0.075f, b.Single(), 4);
    }

    /// <summary>
    /// Insert takes a time measured from the start of the sequence and leaves the append position
    /// alone. The last Append therefore lands at 0.5 s, on frame 4, behind the long tween and not
    /// behind the inserted steps.
    /// </summary>
    [Fact]
    public void Insert_RunsAlongside_AndAppendStillGoesAfterTheLastAppend()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        void Note(string what) => log.Add($"{Frame(t)}:{what}");
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 0.5f, _ => { }).SetOnComplete(() => Note("long done")))
            .Insert(0.125f, Tweens.Value(null, 0f, 1f, 0.125f, _ => { }).SetOnStart(() => Note("inserted start")).SetOnComplete(() => Note("inserted done")))
            .Insert(0.25f, () => Note("at 0.25"))
            .Append(() => Note("after"));
        t.Step(6);
        Assert.Equal(new[] { "1:inserted start", "2:inserted done", "2:at 0.25", "4:long done", "4:after" }, log);
        Assert.False(seq.IsAlive);
    }

    /// <summary>
    /// The appended tween occupies its delay plus both legs: 0.25 + 2 * 0.25 = 0.75 s, so the next
    /// step runs on frame 6.
    /// </summary>
    [Fact]
    public void TweenDelayAndRepeats_CountInTheTimeline()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 0.25f, _ => { }).SetDelay(0.25f).SetLoopPingPong(2))
            .Append(() => log.Add($"{Frame(t)}:next"));
        Assert.Equal(0.75, seq.TotalDuration);
        t.Step(8);
        Assert.Equal(new[] { "6:next" }, log);
    }

    /// <summary>
    /// At scale 2 the timeline of 1 s passes in 0.5 s, which is frame 4 instead of 8.
    /// </summary>
    [Fact]
    public void SetScale_PlaysFaster()
    {
        using var t = new TestHost(Eighth);
        long doneAt = -1;
        Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 1f, _ => { }))
            .SetScale(2f)
            .SetOnComplete(() => doneAt = Frame(t));
        t.Step(10);
        Assert.Equal(4, doneAt);
    }

    [Fact]
    public void Cancel_StopsTheSequenceAndItsTweens()
    {
        using var t = new TestHost(Eighth);
        var sets = 0;
        var calls = 0;
        var inner = Tweens.Value(null, 0f, 1f, 1f, _ => sets++);
        var seq = Tweens.Sequence().Append(inner).Append(() => calls++);
        t.Step(2);
        Assert.True(Tweens.IsTweening(seq.Id));
        Assert.True(Tweens.Cancel(seq.Id));
        Assert.False(seq.IsAlive);
        Assert.False(inner.IsAlive);
        t.Step(10);
        // Two setter calls come from the two frames before the cancel; the callback at 1 s is
        // never reached.
        Assert.Equal((2, 0), (sets, calls));
    }

    [Fact]
    public void CancellingOneTweenInside_LeavesAGap_TheRestGoesOn()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("inner");
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(go.Transform, Vector3.One, 0.5f).SetOnComplete(() => log.Add("move done")))
            .Append(() => log.Add($"{Frame(t)}:after"));
        t.Step(1);
        Assert.True(Tweens.IsTweening(go)); // lookups by target reach into sequences
        // The count is 1, for the move inside; the sequence itself survives the cancel.
        Assert.Equal(1, Tweens.Cancel(go));
        t.Step(5);
        // The cancelled move keeps its 0.5 s slot, so the callback still waits for frame 4, and
        // "move done" is missing because a plain cancel skips OnComplete.
        Assert.Equal(new[] { "4:after" }, log);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void PauseResume_HoldTheWholeTimeline()
    {
        using var t = new TestHost(Eighth);
        long doneAt = -1;
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 0.5f, _ => { }))
            .SetOnComplete(() => doneAt = Frame(t));
        t.Step(1);
        seq.Pause();
        Assert.True(Tweens.IsPaused(seq.Id));
        t.Step(3);
        seq.Resume();
        t.Step(5);
        // One frame runs, frames 2 to 4 are held, and the remaining three of the four needed run
        // as frames 5, 6 and 7.
        Assert.Equal(7, doneAt);
    }

    [Fact]
    public void IgnoreTimeScale_RunsAtTimeScaleZero()
    {
        using var t = new TestHost(Eighth);
        t.Context.Time.TimeScale = 0f;
        var done = false;
        Tweens.Sequence().Append(Tweens.Value(null, 0f, 1f, 0.25f, _ => { })).Append(() => done = true).SetIgnoreTimeScale();
        t.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void ThrowingCallbackInside_IsLogged_AndTheSequenceGoesOn()
    {
        // The ids in these messages depend on creation order: Tweens.Sequence() is evaluated first
        // and takes 1, then the tween passed to Append takes 2.
        LoggedErrors.Expect("Tween 1 callback: InvalidOperationException: callback");
        LoggedErrors.Expect("Tween 2 (in sequence 1): InvalidOperationException: setter");
        using var t = new TestHost(Eighth);
        var errors = 0;
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors++; }
        Log.Written += Listen;
        try
        {
            var reached = false;
            Tweens.Sequence()
                .Append(() => throw new InvalidOperationException("callback"))
                .Append(Tweens.Value(null, 0f, 1f, 0.25f, _ => throw new InvalidOperationException("setter")))
                .Append(() => reached = true);
            t.Step(4);
            // One error per faulty step: the tween whose setter threw is not called again on later
            // frames.
            Assert.Equal(2, errors);
            Assert.True(reached);
        }
        finally { Log.Written -= Listen; }
    }

    /// <summary>
    /// Two cases are refused: a tween that has already been stepped on its own, and one that
    /// already belongs to another sequence.
    /// </summary>
    [Fact]
    public void Append_RejectsTweensThatCannotJoin()
    {
        using var t = new TestHost(Eighth);
        var ran = Tweens.Value(null, 0f, 1f, 1f, _ => { });
        t.Step(1);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(ran));
        var taken = Tweens.Value(null, 0f, 1f, 1f, _ => { });
        Tweens.Sequence().Append(taken);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(taken));
    }

    /// <summary>
    /// With no steps the total time is zero, yet completion still comes through a frame, and just
    /// once in three.
    /// </summary>
    [Fact]
    public void EmptySequence_CompletesOnFirstFrame()
    {
        using var t = new TestHost(Eighth);
        var done = 0;
        Tweens.Sequence().SetOnComplete(() => done++);
        t.Step(3);
        Assert.Equal(1, done);
    }
}
