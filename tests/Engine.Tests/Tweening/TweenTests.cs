/*
 * Tests single tweens through the static Tweens entry points, from creation to completion,
 * cancelling and replay. A test makes a TestHost, creates tweens whose setters and callbacks
 * record values or frame numbers, steps the host and compares the record with hand-computed
 * frames. Most use frames of 1/8 s so that expected values are exact. The later tests also call
 * Update on the context's tween manager directly, to measure that steady running and replaying
 * allocate nothing. Tween ids and counts are asserted as starting fresh with the test's host, so a
 * host must exist before a tween is made.
 */
using System.Numerics;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    // 1/8 s is exact in binary, so the frame arithmetic below is exact too.
    private const float Eighth = 0.125f;

    /// <summary>
    /// An empty component, used where a test needs a target that is a Component and not its
    /// GameObject.
    /// </summary>
    private sealed class Probe : Component
    {
    }

    private static long Frame(TestHost t) => t.Context.Time.FrameCount;

    /// <summary>
    /// Ten eases times three frame lengths. The lengths matter because 1/60, 0.02 and 0.1 are all
    /// inexact in binary, so summed frame time can miss the duration of 1 s by a rounding error.
    /// </summary>
    public static TheoryData<Ease, float> EndValueCases()
    {
        var data = new TheoryData<Ease, float>();
        foreach (var e in new[] { Ease.linear, Ease.easeInQuad, Ease.easeOutCubic, Ease.easeInOutSine, Ease.easeOutExpo, Ease.easeInExpo, Ease.easeOutBack, Ease.easeOutElastic, Ease.easeInOutBounce, Ease.easeSpring })
        {
            data.Add(e, 1f / 60f);
            data.Add(e, 0.02f); // 50 frames of 0.02f add up to a little less than 1
            data.Add(e, 0.1f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EndValueCases))]
    public void Value_OnCompletingFrame_SetterGetsExactToThenCompleteOnce(Ease ease, float dt)
    {
        using var t = new TestHost(dt);
        // Chosen so that from + (to - from) * 1 != to in float: the end value must be written as given.
        const float from = 7.77f, to = 0.1f;
        var log = new List<string>();
        // NaN equals no end value, so the check below fails if the setter is never called.
        float last = float.NaN;
        long completedAt = -1;
        var tw = Tweens.Value(null, from, to, 1f, v => { last = v; log.Add("set"); })
            .SetEase(ease)
            .SetOnComplete(() => { log.Add("complete"); completedAt = Frame(t); });
        // Runs the frames the tween needs, such as 50 at 0.02 s, plus five more that would reveal
        // a late write or a second completion.
        t.Step((int)MathF.Round(1f / dt) + 5);
        Assert.Equal(to, last); // bit for bit
        // Completion must fall on the nominal frame even when the summed time is a hair short; one
        // frame later, such as 51 instead of 50, fails.
        Assert.Equal(MathF.Round(1f / dt), completedAt);
        Assert.Equal("complete", log[^1]);
        Assert.Equal("set", log[^2]);
        Assert.Single(log, s => s == "complete");
        Assert.False(tw.IsAlive);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The end is due after 35 frames of 0.02 s, and the comparison is exact in all three
    /// components, although the start is far larger than the end in X.
    /// </summary>
    [Fact]
    public void Vector3Value_EndsExactly()
    {
        using var t = new TestHost(0.02f);
        var from = new Vector3(1234.5f, -3.3f, 7.77f);
        var to = new Vector3(0.1f, 0.2f, 0.1f);
        Vector3 last = default;
        Tweens.Value(null, from, to, 0.7f, v => last = v).SetEase(Ease.easeInOutCubic);
        t.Step(40);
        Assert.Equal(to, last);
    }

    /// <summary>
    /// Uses a plain object as the target, so lookup works by reference without any engine type. The
    /// target is let go once the tween finishes.
    /// </summary>
    [Fact]
    public void Vector2Custom_EndsExactly()
    {
        using var t = new TestHost();
        var target = new object();
        Vector2 last = default;
        Tweens.Custom(target, new Vector2(3, 4), new Vector2(-0.3f, 0.9f), 0.5f, v => last = v);
        Assert.True(Tweens.IsTweening(target));
        t.Step(40);
        Assert.Equal(new Vector2(-0.3f, 0.9f), last);
        Assert.False(Tweens.IsTweening(target));
    }

    /// <summary>
    /// Creating the tween writes nothing: the first value is 0.25, after one frame of 0.125 s out
    /// of 0.5 s. The two frames after the end add no fifth value.
    /// </summary>
    [Fact]
    public void Value_MadeBeforeAFrame_MovesOnThatFrame()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        Tweens.Value(null, 0f, 1f, 0.5f, values.Add);
        t.Step(6);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, values);
    }

    [Fact]
    public void Delay_NoCallsUntilOver_ThenStartsFromFrom()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        Tweens.Value(null, 0f, 1f, 1f, v => log.Add($"{Frame(t)}:{v}"))
            .SetDelay(0.5f)
            .SetOnStart(() => log.Add($"{Frame(t)}:start"))
            .SetOnComplete(() => log.Add($"{Frame(t)}:complete"));
        t.Step(3);
        Assert.Empty(log);
        t.Step(1);
        // The delay of 0.5 s ends exactly on frame 4 with no time left over, so OnStart runs first
        // and the setter then gets the start value.
        Assert.Equal(new[] { "4:start", "4:0" }, log);
        t.Step(10);
        // The end is at 0.5 s of delay plus 1 s of play, which is frame 12.
        Assert.Equal("12:1", log[^2]);
        Assert.Equal("12:complete", log[^1]);
    }

    /// <summary>
    /// The frame is 0.125 s and the delay 0.1 s, so the remaining 0.025 s counts as play in the
    /// same frame. Dropping it would make a tween late by up to a frame.
    /// </summary>
    [Fact]
    public void Delay_OvershootGoesIntoTheTween()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        Tweens.Value(null, 0f, 1f, 1f, values.Add).SetDelay(0.1f);
        t.Step(1);
        Assert.Equal(0.025f, values.Single(), 5);
    }

    [Fact]
    public void Move_ReadsStartPositionWhenDelayEnds()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("mover");
        Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetDelay(0.25f);
        t.Step(1);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        go.Transform.Position = new Vector3(6, 0, 0); // moved by something else during the delay
        // One frame finishes the delay and reads 6 as the start; four more make half of the 1 s
        // move, so X = 6 + (10 - 6) * 0.5 = 8. A start read at creation would give 5.
        t.Step(1 + 4);
        Assert.Equal(8f, go.Transform.Position.X, 5);
        t.Step(4);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void MoveLocal_AndScale_UnderAParent()
    {
        using var t = new TestHost(Eighth);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new GameObject("child", parent.Transform);
        Tweens.MoveLocal(child.Transform, new Vector3(0, 2, 0), 0.5f);
        Tweens.Scale(child.Transform, new Vector3(3, 3, 3), 0.5f);
        t.Step(2);
        // Halfway through, Y has gone from 0 to 1 of 2 and the scale from 1 to 2 of 3.
        Assert.Equal(1f, child.Transform.LocalPosition.Y, 5);
        Assert.Equal(2f, child.Transform.LocalScale.X, 5);
        t.Step(2);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // The parent's offset of 100 must appear only in the world position, since MoveLocal works
        // in the parent's space.
        Assert.Equal(new Vector3(100, 2, 0), child.Transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), child.Transform.LocalScale);
    }

    [Fact]
    public void RotateLocal_EndsOnTheGivenAngles()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("r");
        Tweens.RotateLocal(go.Transform, new Vector3(0, 90, 0), 0.5f);
        t.Step(2);
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, go.Transform.LocalRotation), 2);
        t.Step(2);
        // Compares the angle between rotations and not their components, because a quaternion and
        // its negative stand for the same rotation.
        Assert.Equal(0f, MathUtil.Angle(MathUtil.FromEuler(0, 90, 0), go.Transform.LocalRotation), 2);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// Start and end rotation are the same for a full turn, so blending between the two would not
    /// move at all; the angle itself has to be tweened. At 45 degrees a frame the object is 90 away
    /// after two frames, 180 after four and back after eight. The initial tilt shows that the turn
    /// is applied on top of the existing rotation.
    /// </summary>
    [Fact]
    public void RotateAround_FullTurn_PassesHalfwayAndComesBack()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("spinner");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var start = go.Transform.LocalRotation;
        Tweens.RotateAround(go.Transform, Vector3.UnitY, 360f, 1f);
        t.Step(2);
        Assert.Equal(90f, MathUtil.Angle(start, go.Transform.LocalRotation), 2);
        t.Step(2);
        Assert.Equal(180f, MathUtil.Angle(start, go.Transform.LocalRotation), 2);
        t.Step(4);
        Assert.Equal(0f, MathUtil.Angle(start, go.Transform.LocalRotation), 2);
        Assert.False(Tweens.IsTweening(go));
    }

    /// <summary>
    /// Two legs of four frames give eight writes. Index 3 is the turn at 0.9, index 5 is halfway
    /// back at 0.6, and index 7 must be the start value bit for bit, not a result of interpolation
    /// that is merely close.
    /// </summary>
    [Fact]
    public void PingPong_TwoLegs_ReturnsExactlyToStart()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        var completes = 0;
        Tweens.Value(null, 0.3f, 0.9f, 0.5f, values.Add).SetLoopPingPong(2).SetOnComplete(() => completes++);
        t.Step(12);
        Assert.Equal(8, values.Count);
        Assert.Equal(0.9f, values[3], 5); // the turn
        Assert.Equal(0.6f, values[5], 5);
        Assert.Equal(0.3f, values[7]); // exact
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// An odd number of legs finishes at the far end: three legs of 0.5 s end on frame 12 at 1.
    /// Without a count the tween has no last leg and is still alive after 112 frames.
    /// </summary>
    [Fact]
    public void PingPong_ThreeLegs_EndsOnTo_AndForeverKeepsGoing()
    {
        using var t = new TestHost(Eighth);
        float last = 0;
        Tweens.Value(null, 0f, 1f, 0.5f, v => last = v).SetLoopPingPong(3);
        var forever = Tweens.Value(null, 0f, 1f, 0.5f, _ => { }).SetLoopPingPong();
        t.Step(12);
        Assert.Equal(1f, last);
        t.Step(100);
        Assert.True(forever.IsAlive);
    }

    /// <summary>
    /// The way out gives 1/16, 1/4, 9/16, 1 and the way back 9/16, 1/4, 1/16, 0. If the ease began
    /// afresh on the way back, index 6 would hold 7/16 instead of 1/16.
    /// </summary>
    [Fact]
    public void PingPong_BackwardLegMirrorsTheEase()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        Tweens.Value(null, 0f, 1f, 0.5f, values.Add).SetEase(Ease.easeInQuad).SetLoopPingPong(2);
        t.Step(8);
        Assert.Equal(values[0], values[6], 5); // 1/4 of the way out == 1/4 from the end of the way back
        Assert.Equal(values[1], values[5], 5);
    }

    /// <summary>
    /// On frames 4 and 8 one play ends and the next begins, and the setter gets the new start, 0,
    /// and not 1. The end value is written only by the last play. OnStart and OnComplete belong to
    /// the whole run, so they appear once.
    /// </summary>
    [Fact]
    public void Repeat_PlaysFromStartThatManyTimes_CompleteOnce()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        Tweens.Value(null, 0f, 1f, 0.5f, v => log.Add(v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)))
            .SetRepeat(3)
            .SetOnStart(() => log.Add("start"))
            .SetOnComplete(() => log.Add($"complete@{Frame(t)}"));
        t.Step(20);
        Assert.Equal(
            new[] { "start", "0.25", "0.5", "0.75", "0", "0.25", "0.5", "0.75", "0", "0.25", "0.5", "0.75", "1", "complete@12" },
            log);
    }

    [Fact]
    public void DelayedCall_Once_AndRepeatingEveryDelay()
    {
        using var t = new TestHost(Eighth);
        var once = new List<long>();
        var every = new List<long>();
        var thrice = new List<string>();
        Tweens.DelayedCall(0.5f, () => once.Add(Frame(t)));
        var repeating = Tweens.DelayedCall(0.25f, () => every.Add(Frame(t))).SetRepeat(-1);
        // With a finite repeat, OnComplete follows the last call within the same frame: calls on
        // 2, 4 and 6, completion also on 6.
        Tweens.DelayedCall(0.25f, () => thrice.Add($"call@{Frame(t)}")).SetRepeat(3).SetOnComplete(() => thrice.Add($"complete@{Frame(t)}"));
        t.Step(10);
        Assert.Equal(new long[] { 4 }, once);
        Assert.Equal(new long[] { 2, 4, 6, 8, 10 }, every);
        Assert.Equal(new[] { "call@2", "call@4", "call@6", "complete@6" }, thrice);
        Assert.True(repeating.IsAlive);
        repeating.Cancel();
        t.Step(4);
        // Still the five calls from before the cancel; frames 12 and 14 would have added two.
        Assert.Equal(5, every.Count);
    }

    [Fact]
    public void ZeroTime_CompletesOnFirstFrame()
    {
        using var t = new TestHost();
        var values = new List<float>();
        var done = 0;
        Tweens.Value(null, 2f, 5f, 0f, values.Add).SetOnComplete(() => done++);
        Tweens.DelayedCall(0f, () => { }).SetRepeat(-1); // must not hang the frame
        t.Step(2);
        // A duration of zero skips the start value: the only write is the end, on the first frame.
        Assert.Equal(new[] { 5f }, values);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A float tween passes OnUpdate its current value, so 10 to 20 reports 15 and 20. A vector has
    /// no single number to give, so the callback gets progress from 0 to 1 instead.
    /// </summary>
    [Fact]
    public void OnUpdate_GetsFloatValueOrProgress()
    {
        using var t = new TestHost(Eighth);
        var floats = new List<float>();
        var progress = new List<float>();
        Tweens.Value(null, 10f, 20f, 0.25f, _ => { }).SetOnUpdate(floats.Add);
        Tweens.Value(null, Vector3.Zero, Vector3.One * 8, 0.25f, _ => { }).SetOnUpdate(progress.Add);
        t.Step(3);
        Assert.Equal(new[] { 15f, 20f }, floats);
        Assert.Equal(new[] { 0.5f, 1f }, progress);
    }

    /// <summary>
    /// Passing a function to SetEase also switches Ease to animationCurve. The values are 4 * x * x
    /// at x = 0.25, 0.5, 0.75 and 1.
    /// </summary>
    [Fact]
    public void AnimationCurve_EaseIsUsed()
    {
        using var t = new TestHost(Eighth);
        var values = new List<float>();
        var tw = Tweens.Value(null, 0f, 4f, 0.5f, values.Add).SetEase(x => x * x);
        Assert.Equal(Ease.animationCurve, tw.Ease);
        t.Step(4);
        Assert.Equal(new[] { 0.25f, 1f, 2.25f, 4f }, values);
    }

    /// <summary>
    /// Three frames give three setter and three update calls, and those counts must not move in the
    /// 20 frames after the cancel, which reach well past the tween's natural end.
    /// </summary>
    [Fact]
    public void Cancel_StopsEverySetterAndCallback()
    {
        using var t = new TestHost(Eighth);
        int sets = 0, updates = 0, completes = 0;
        var tw = Tweens.Value(null, 0f, 1f, 1f, _ => sets++).SetOnUpdate(_ => updates++).SetOnComplete(() => completes++);
        t.Step(3);
        tw.Cancel();
        Assert.False(tw.IsAlive);
        t.Step(20);
        Assert.Equal((3, 3, 0), (sets, updates, completes));
    }

    [Fact]
    public void Cancel_WithCallOnComplete_RunsItOnceAtOnce()
    {
        using var t = new TestHost(Eighth);
        int sets = 0, completes = 0;
        var tw = Tweens.Value(null, 0f, 1f, 1f, _ => sets++).SetOnComplete(() => completes++);
        t.Step(1);
        tw.Cancel(callOnComplete: true);
        // Checked before another Step, so OnComplete has to run inside the Cancel call itself.
        Assert.Equal(1, completes);
        // The tween is already dead, so a repeated cancel must not run the callback again.
        tw.Cancel(callOnComplete: true);
        t.Step(20);
        Assert.Equal((1, 1), (sets, completes));
    }

    /// <summary>
    /// Cancelling by target returns how many tweens it stopped, two here, and leaves other targets
    /// alone. Cancelling by id returns whether that tween was still running, so a second call with
    /// the same id gives false.
    /// </summary>
    [Fact]
    public void CancelByTarget_TakesEveryTweenOnIt_ById_OnlyThatOne()
    {
        using var t = new TestHost(Eighth);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var a1 = Tweens.Move(a.Transform, Vector3.One, 1f);
        var a2 = Tweens.Value(a, 0f, 1f, 1f, _ => { });
        var b1 = Tweens.Move(b.Transform, Vector3.One, 1f);
        var b2 = Tweens.Scale(b.Transform, Vector3.One * 2, 1f);
        t.Step(1);
        Assert.Equal(2, Tweens.Cancel(a));
        Assert.False(a1.IsAlive);
        Assert.False(a2.IsAlive);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));

        Assert.True(Tweens.Cancel(b1.Id));
        Assert.False(b1.IsAlive);
        Assert.True(b2.IsAlive);
        Assert.False(Tweens.IsTweening(b1.Id));
        Assert.True(Tweens.IsTweening(b2.Id));
        Assert.False(Tweens.Cancel(b1.Id)); // already gone
        Assert.Equal(1, Tweens.Count);
    }

    /// <summary>
    /// Because a Transform is mapped to its GameObject on creation and on lookup, code may cancel
    /// with either one whichever was used to make the tween.
    /// </summary>
    [Fact]
    public void TransformTweens_TargetIsTheGameObject_EitherCancels()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("x");
        var move = Tweens.Move(go.Transform, Vector3.One, 1f);
        Assert.Same(go, move.Target);
        var byTransform = Tweens.Value(go.Transform, 0f, 1f, 1f, _ => { });
        Assert.Same(go, byTransform.Target); // a Transform target is stored as its GameObject
        Assert.True(Tweens.IsTweening(go.Transform));
        Assert.Equal(2, Tweens.Cancel(go.Transform));
        Assert.False(Tweens.IsTweening(go));

        var again = Tweens.Scale(go.Transform, Vector3.One * 2, 1f);
        Assert.Equal(1, Tweens.Cancel(go));
        Assert.False(again.IsAlive);
    }

    /// <summary>
    /// Unlike a Transform, another component is kept as the target itself. Cancelling by its
    /// GameObject finds nothing and returns 0; only the component works as the key.
    /// </summary>
    [Fact]
    public void ComponentTarget_IsItsOwnTarget()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("x");
        var probe = go.AddComponent<Probe>();
        var tw = Tweens.Custom(probe, 0f, 1f, 1f, _ => { });
        Assert.Equal(0, Tweens.Cancel(go));
        Assert.True(tw.IsAlive);
        Assert.Equal(1, Tweens.Cancel(probe));
        Assert.False(tw.IsAlive);
    }

    /// <summary>
    /// Pausing through the handle, the target and the id must act on the same state, so the test
    /// mixes all three on one tween. Held frames neither write values nor use up time: after four
    /// of them the next value is 0.375, just one step past 0.25.
    /// </summary>
    [Fact]
    public void PauseResume_HoldsTime_ByHandleTargetAndId()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("p");
        var values = new List<float>();
        long completedAt = -1;
        var tw = Tweens.Value(go, 0f, 1f, 1f, values.Add).SetOnComplete(() => completedAt = Frame(t));
        t.Step(2);
        tw.Pause();
        Assert.True(tw.IsPaused);
        Assert.True(Tweens.IsPaused(tw.Id));
        Assert.True(Tweens.IsPaused(go));
        t.Step(4);
        Assert.Equal(new[] { 0.125f, 0.25f }, values);
        tw.Resume();
        Assert.False(Tweens.IsPaused(go));
        t.Step(1);
        Assert.Equal(0.375f, values[^1]);

        Tweens.Pause(go);
        t.Step(3);
        Tweens.Resume(go);
        t.Step(1);
        Tweens.Pause(tw.Id);
        t.Step(2);
        Tweens.Resume(tw.Id);
        // Four running frames are done by now, so the last four are frames 14 to 17; the rest of
        // the ten show that nothing follows completion.
        t.Step(10);
        Assert.Equal(8, values.Count);
        Assert.Equal(1f, values[^1]);
        // 8 running frames, 3 + 2 + 4 frames paused (counting from frame 1).
        Assert.Equal(8 + 4 + 3 + 2, completedAt);
    }

    /// <summary>
    /// Half of the delay passes on frame 1, frames 2 to 6 are held, and the second half passes on
    /// frame 7, where OnStart runs.
    /// </summary>
    [Fact]
    public void PausedDelay_IsHeldToo()
    {
        using var t = new TestHost(Eighth);
        var started = -1L;
        var tw = Tweens.Value(null, 0f, 1f, 1f, _ => { }).SetDelay(0.25f).SetOnStart(() => started = Frame(t));
        t.Step(1);
        tw.Pause();
        t.Step(5);
        tw.Resume();
        t.Step(1);
        Assert.Equal(7, started);
    }

    [Fact]
    public void DestroyedTarget_StopsSilently()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        int sets = 0, completes = 0;
        var move = Tweens.Move(go.Transform, new Vector3(8, 0, 0), 1f).SetOnUpdate(_ => sets++).SetOnComplete(() => completes++);
        var custom = Tweens.Custom(probe, 0f, 1f, 1f, _ => sets++).SetOnComplete(() => completes++);
        var call = Tweens.DelayedCall(probe, 0.5f, () => completes++);
        t.Step(2);
        Assert.Equal(4, sets);
        // Destroy is deferred, so the next frame still updates both counted tweens and sets goes
        // from 4 to 6. Later frames find the targets gone and end the tweens without OnComplete.
        EngineObject.Destroy(go); // at the end of this frame
        t.Step(1);
        Assert.Equal(6, sets);
        Assert.True(go.IsDestroyed);
        t.Step(10);
        Assert.Equal(6, sets);
        Assert.Equal(0, completes);
        Assert.False(move.IsAlive);
        Assert.False(custom.IsAlive);
        // The call was due at 0.5 s, on frame 4, one frame after its target was destroyed along
        // with its GameObject, so it must be dropped too.
        Assert.False(call.IsAlive);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// DestroyImmediate takes effect at once, before the tween's first frame, so the target has to
    /// be checked before the first write and not just between writes.
    /// </summary>
    [Fact]
    public void DestroyedBeforeItRuns_NeverCallsTheSetter()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("gone");
        var sets = 0;
        Tweens.Value(go, 0f, 1f, 1f, _ => sets++);
        EngineObject.DestroyImmediate(go);
        t.Step(3);
        Assert.Equal(0, sets);
    }

    [Fact]
    public void IgnoreTimeScale_MovesWhileTimeScaleIsZero()
    {
        using var t = new TestHost(Eighth);
        t.Context.Time.TimeScale = 0f;
        // Starting at -1 tells a setter that was never called from one that was called with 0.
        float scaled = -1, unscaled = -1;
        Tweens.Value(null, 0f, 1f, 0.5f, v => scaled = v);
        var done = false;
        Tweens.Value(null, 0f, 1f, 0.5f, v => unscaled = v).SetIgnoreTimeScale(true).SetOnComplete(() => done = true);
        t.Step(4);
        Assert.Equal(1f, unscaled);
        Assert.True(done);
        Assert.Equal(0f, scaled); // written, but held at the start
        t.Context.Time.TimeScale = 2f;
        // At time scale 2 two frames carry 2 * 0.125 * 2 = 0.5 s, the full duration.
        t.Step(2);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_ThatTweenEnds_OthersGoOn()
    {
        // Ids follow creation order, bad being 1 and badStart 2. The failure in OnStart comes
        // first, on frame 1; the setter fails on its second call, on frame 2, which is why "boom"
        // is found at errors[1].
        LoggedErrors.Expect("Tween 2: InvalidOperationException: start");
        LoggedErrors.Expect("Tween 1: InvalidOperationException: boom");
        using var t = new TestHost(Eighth);
        var errors = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += Listen;
        try
        {
            var frames = 0;
            var completes = 0;
            var bad = Tweens.Value(null, 0f, 1f, 1f, _ => { if (++frames == 2) throw new InvalidOperationException("boom"); })
                .SetOnComplete(() => completes++);
            var badStart = Tweens.Value(null, 0f, 1f, 1f, _ => { }).SetOnStart(() => throw new InvalidOperationException("start"));
            float other = 0;
            var good = Tweens.Value(null, 0f, 1f, 1f, v => other = v);
            t.Step(12);
            Assert.False(bad.IsAlive);
            Assert.False(badStart.IsAlive);
            Assert.Equal(2, frames);
            // A tween ended by an exception does not count as completed, so OnComplete is skipped.
            Assert.Equal(0, completes);
            Assert.Equal(1f, other);
            Assert.False(good.IsAlive);
            Assert.Equal(2, errors.Count);
            Assert.Contains("boom", errors[1]);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void CancelAndStartFromCallbacks_AreSafe()
    {
        using var t = new TestHost(Eighth);
        var log = new List<string>();
        Tween? later = null;
        Tween? fresh = null;
        var self = 0;
        // Cancels itself from its own OnUpdate on the first frame, while the manager is still in
        // the middle of stepping it; the setter must have run exactly once.
        var selfCancelling = Tweens.Value(null, 0f, 1f, 1f, _ => self++);
        selfCancelling.SetOnUpdate(_ => selfCancelling.Cancel());
        Tweens.Value(null, 0f, 1f, 0.25f, _ => { }).SetOnComplete(() =>
        {
            log.Add($"first done @{Frame(t)}");
            // This tween was made before the later one and is stepped first, so the cancel on
            // frame 2 takes hold before the later tween's turn in that frame. Its only entry is
            // therefore the one from frame 1.
            later!.Cancel();
            Tweens.Cancel(later.Id); // twice is fine
            // Made during frame 2, it first moves on frame 3, with 0.125 of 0.25 s played, which
            // gives 0.5.
            fresh = Tweens.Value(null, 0f, 1f, 0.25f, v => log.Add($"fresh {v} @{Frame(t)}"));
        });
        later = Tweens.Value(null, 0f, 1f, 1f, v => log.Add($"later {v} @{Frame(t)}"));
        t.Step(5);
        Assert.Equal(1, self);
        Assert.False(selfCancelling.IsAlive);
        Assert.Equal(
            new[] { "later 0.125 @1", "first done @2", "fresh 0.5 @3", "fresh 1 @4" },
            log);
        Assert.False(fresh!.IsAlive);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void OnCompleteCancellingTheTargetsOtherTweens_IsSafe()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("g");
        var sets = 0;
        var other = Tweens.Value(go, 0f, 1f, 5f, _ => sets++);
        // The finishing move has the same target, so this cancel also reaches the tween whose
        // callback is running. It must not call that OnComplete again, or the callback would
        // recurse without end.
        Tweens.Move(go.Transform, Vector3.One, 0.25f).SetOnComplete(() => Tweens.Cancel(go, callOnComplete: true));
        t.Step(4);
        // The other tween is older and is stepped before the move, so it still gets its write on
        // frame 2, when the cancel happens.
        Assert.Equal(2, sets);
        Assert.False(other.IsAlive);
    }

    /// <summary>
    /// A handle and its id stay tied to the tween they were made for. After that tween ends,
    /// pausing or cancelling through either must do nothing, even though a newer tween has the same
    /// target; ids also grow, so an old one cannot match a later tween.
    /// </summary>
    [Fact]
    public void StaleHandle_NeverControlsANewerTween()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("s");
        var old = Tweens.Value(go, 0f, 1f, 0.125f, _ => { });
        t.Step(1);
        Assert.False(old.IsAlive);
        var newer = Tweens.Value(go, 0f, 1f, 1f, _ => { });
        Assert.NotEqual(old.Id, newer.Id);
        Assert.True(newer.Id > old.Id);
        old.Pause();
        old.Cancel(callOnComplete: true);
        Assert.False(Tweens.Cancel(old.Id));
        Tweens.Pause(old.Id);
        Assert.True(newer.IsAlive);
        Assert.False(newer.IsPaused);
        Assert.False(old.IsPaused);
    }

    [Fact]
    public void Ids_AreUniqueAcrossKinds()
    {
        using var t = new TestHost();
        var go = new GameObject("i");
        var ids = new HashSet<int>();
        for (var i = 0; i < 50; i++)
        {
            // HashSet.Add returns false for a duplicate. The durations of 0.01 s are shorter than
            // a frame, so new ids are also compared with those of tweens that have already
            // finished.
            Assert.True(ids.Add(Tweens.Value(null, 0f, 1f, 0.01f, _ => { }).Id));
            Assert.True(ids.Add(Tweens.Move(go.Transform, Vector3.One, 0.01f).Id));
            Assert.True(ids.Add(Tweens.DelayedCall(0.01f, () => { }).Id));
            Assert.True(ids.Add(Tweens.Sequence().Id));
            t.Step(1);
        }
    }

    [Fact]
    public void Count_CountsTopLevelTweensAndSequences()
    {
        using var t = new TestHost(Eighth);
        Tweens.Value(null, 0f, 1f, 1f, _ => { });
        Tweens.DelayedCall(1f, () => { });
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(null, 0f, 1f, 0.25f, _ => { }))
            .Append(Tweens.Value(null, 0f, 1f, 0.25f, _ => { }));
        // A value tween, a delayed call and a sequence make three; the two tweens inside the
        // sequence are not counted separately.
        Assert.Equal(3, Tweens.Count);
        t.Step(1);
        Assert.Equal(3, Tweens.Count);
        seq.Cancel();
        Assert.Equal(2, Tweens.Count);
        Tweens.CancelAll();
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Builds 1,250 tweens of each of eight kinds, none of which ever finishes, so the later
    /// updates neither add nor remove any. What is measured is thus the cost of stepping alone; the
    /// closures and objects are all made beforehand.
    /// </summary>
    [Fact]
    public void TenThousandTweens_SteadyState_AllocatesNothing()
    {
        using var t = new TestHost();
        var sink = new float[4];
        var objects = new GameObject[500];
        for (var i = 0; i < objects.Length; i++) objects[i] = new GameObject("o" + i);
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < 10_000; i++)
        {
            // 39 eases and 8 kinds share no common factor, so the kinds that set an ease meet
            // every one of them.
            var ease = eases[i % eases.Length];
            var go = objects[i % objects.Length];
            switch (i % 8)
            {
                case 0: Tweens.Value(go, 0f, 1f, 0.5f + i % 7 * 0.1f, v => sink[0] = v).SetEase(ease).SetLoopPingPong(); break;
                case 1: Tweens.Value(null, Vector3.Zero, Vector3.One, 0.7f, v => sink[1] = v.X).SetEase(ease).SetRepeat(-1); break;
                case 2: Tweens.Move(go.Transform, new Vector3(i, 0, 0), 0.9f).SetEase(ease).SetLoopPingPong(); break;
                case 3: Tweens.RotateAround(go.Transform, Vector3.UnitY, 360f, 1.1f).SetRepeat(-1); break;
                case 4: Tweens.DelayedCall(0.05f, () => sink[2]++).SetRepeat(-1); break;
                case 5: Tweens.Custom(go, Vector2.Zero, Vector2.One, 0.3f, v => sink[3] = v.Y).SetEase(ease).SetLoopPingPong().SetIgnoreTimeScale(); break;
                case 6: Tweens.Scale(go.Transform, Vector3.One * 2, 0.4f).SetLoopPingPong().SetDelay(0.2f); break;
                case 7:
                    Tweens.Sequence()
                        .Append(Tweens.Value(null, 0f, 1f, 0.3f, v => sink[0] = v))
                        .Append(() => sink[2]++)
                        .Append(Tweens.Value(null, 0f, 1f, 0.3f, v => sink[1] = v).SetLoopPingPong())
                        .SetScale(1.5f);
                    break;
            }
        }
        Assert.Equal(10_000, Tweens.Count);
        var tweens = t.Context.Tweens;
        // 120 updates are 2 s, longer than the longest leg of 1.1 s, so first starts and turns
        // happen before measuring. Update is called directly to leave the rest of the host's frame
        // out of the measurement.
        for (var i = 0; i < 120; i++) tweens.Update(1f / 60f, 1f / 60f); // warm up: JIT tiers, loop legs, first starts

        var allocated = Allocations.Steady(() =>
        {
            for (var i = 0; i < 120; i++) tweens.Update(1f / 60f, 1f / 60f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(10_000, Tweens.Count);
    }

    /// <summary>
    /// A tween played again from its own OnComplete (an item landing and flying on) acts as a
    /// tween made there: it waits for the next frame, is not stepped twice by its old place in
    /// the list, answers to a new id only, and a steady chain of such moves allocates nothing.
    /// </summary>
    [Fact]
    public void Replay_FromItsOwnCompletion_PlaysAgainFromTheStartUnderANewId()
    {
        using var t = new TestHost(Eighth);
        var target = new GameObject("item");
        var writes = new List<(long Frame, float Value)>();
        var ids = new List<int>();
        Tween tween = null!;
        void Land()
        {
            // The first three landings replay and the fourth does not, which gives four plays of
            // two frames, eight frames in all. The returned tween must be stored, since its Id is
            // read next.
            if (ids.Count < 3) tween = Tweens.Replay(tween, 2 * Eighth);
            ids.Add(tween.Id);
        }
        tween = Tweens.Value(target, 0f, 1f, 2 * Eighth, v => writes.Add((Frame(t), v))).SetOnComplete(Land);
        var first = tween.Id;

        t.Step(8);

        // Two frames a play, and every play starts over on the frame after the landing.
        Assert.Equal([0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0.5f, 1f], writes.Select(w => w.Value));
        // One write per frame proves that a replayed tween is not stepped a second time in the
        // frame it landed.
        Assert.Equal(writes.Count, writes.Select(w => w.Frame).Distinct().Count());
        // Four ids are recorded, but the fourth landing repeats the third replay's id, so three
        // differ from the first.
        Assert.Equal(3, ids.Distinct().Count(id => id != first));
        Assert.False(Tweens.IsTweening(first));
        Assert.False(tween.IsAlive);
        Assert.Equal(0, Tweens.Count);
        // A tween that has not finished cannot be replayed; this one was only just created.
        Assert.Throws<InvalidOperationException>(() => Tweens.Replay(Tweens.Value(target, 0f, 1f, 1f, _ => { }), 1f));

        var mover = Tweens.Value(target, 0f, 1f, Eighth, _ => { });
        var tweens = t.Context.Tweens;
        var allocated = Allocations.Steady(() =>
        {
            for (var i = 0; i < 64; i++)
            {
                // The duration is a single step, so this update finishes the tween and makes the
                // Replay after it legal.
                tweens.Update(Eighth, Eighth);
                mover = Tweens.Replay(mover, Eighth);
            }
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A sequence played again (the money icon's pulse) writes what a new one made with the same
    /// steps writes, frame by frame: its tweens read their start values again, its callbacks run
    /// again, and it answers to new ids; a running one cannot be replayed, and a steady chain
    /// of replays allocates nothing.
    /// </summary>
    [Fact]
    public void ReplaySequence_PlaysAsANewOneWithTheSameSteps()
    {
        using var t = new TestHost(Eighth);
        var go = new GameObject("icon");
        var ends = 0;
        // Four frames long: from 0.5 the eased growth writes 0.875 and 2, then the shrink writes
        // 1.5 and 1. The second tween must read its start when its turn comes, as the scale is 2
        // only then.
        Sequence Pulse() => Tweens.Sequence()
            .Append(Tweens.Scale(go.Transform, new Vector3(2f, 2f, 1f), 2 * Eighth).SetEase(Ease.easeInQuad))
            .Append(Tweens.Scale(go.Transform, Vector3.One, 2 * Eighth))
            .Append(() => ends++);
        List<float> Play()
        {
            var seen = new List<float>();
            // Six frames, two beyond the end, so a sequence that ran on would change the recorded
            // list.
            for (var i = 0; i < 6; i++)
            {
                t.Step();
                seen.Add(go.Transform.LocalScale.X);
            }
            return seen;
        }

        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var fresh = Pulse();
        var firstPlay = Play();
        // The first play left the scale at 1, so it is put back to 0.5; the replay reads its start
        // again and can only match from the same scale.
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var oldId = fresh.Id;
        // The same Sequence object is reused and returned, but under a new id.
        Assert.Same(fresh, Tweens.Replay(fresh));
        Assert.NotEqual(oldId, fresh.Id);
        Assert.Throws<InvalidOperationException>(() => Tweens.Replay(fresh));
        Assert.Equal(firstPlay, Play());
        Assert.Equal(2, ends);
        Assert.False(fresh.IsAlive);
        Assert.Equal(0, Tweens.Count);

        var tweens = t.Context.Tweens;
        var allocated = Allocations.Steady(() =>
        {
            for (var i = 0; i < 16; i++)
            {
                Tweens.Replay(fresh);
                // Four updates finish the sequence; the fifth gives a margin, because replaying
                // one that is still running throws.
                for (var f = 0; f < 5; f++) tweens.Update(Eighth, Eighth);
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ReplayFloat_TakesNewEnds_AndOnlyFloatTweens()
    {
        using var t = new TestHost(Eighth);
        var seen = new List<float>();
        var bob = Tweens.Value(null, 0f, 1f, 2 * Eighth, seen.Add);
        t.Step(3);
        // Keeps the original setter but swaps the ends, so the same list receives 3 and then 2 on
        // the way from 4 to 2.
        Tweens.Replay(bob, 4f, 2f, 2 * Eighth);
        t.Step(3);
        Assert.Equal([0.5f, 1f, 3f, 2f], seen);
        var move = Tweens.Move(new GameObject("g").Transform, Vector3.One, Eighth);
        // Lets the move finish first, so the exception comes from its not being a float tween and
        // not from its still running.
        t.Step(2);
        Assert.Throws<InvalidOperationException>(() => Tweens.Replay(move, 0f, 1f, Eighth));
    }

    [Fact]
    public void ArgumentChecks()
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentNullException>(() => Tweens.Value(null, 0f, 1f, 1f, null!));
        Assert.Throws<ArgumentNullException>(() => Tweens.Move(null!, Vector3.One, 1f));
        Assert.Throws<ArgumentNullException>(() => Tweens.DelayedCall(1f, null!));
        // A zero vector has no direction to turn about, so it is refused at creation.
        Assert.Throws<ArgumentException>(() => Tweens.RotateAround(new GameObject().Transform, Vector3.Zero, 90f, 1f));
        // Negative and NaN durations are turned into 0 instead of being rejected, so such a tween
        // behaves like one made with zero time.
        Assert.Equal(0f, Tweens.Value(null, 0f, 1f, -3f, _ => { }).Duration);
        Assert.Equal(0f, Tweens.Value(null, 0f, 1f, float.NaN, _ => { }).Duration);
        Assert.Equal(0, Tweens.Cancel(null!)); // a dropped reference has nothing to cancel
        Assert.False(Tweens.IsTweening(null!));
    }
}
