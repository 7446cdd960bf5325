/*
 * Pins down the order of work in a frame, how frame time is spent on fixed steps, what a
 * CallbackList does when it changes during a walk, and that a throwing callback does not stop the
 * rest. The order test has recorders, a button, routines and a tween note what runs, with its
 * frame number, in a shared list that is then narrowed to one frame. The other tests step a
 * TestHost and count or list the calls made.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>The order of one frame and the fixed step, as <see cref="GameHost"/> writes them down.</summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// Static, so that components and lambdas alike can write to it; it outlives a test and so has
    /// to be cleared before use. The frame number lets the test drop what was noted during set-up.
    /// </summary>
    private static readonly List<(long Frame, string What)> calls = [];

    private static void Note(string what) => calls.Add((Time.FrameCount, what));

    private sealed class Recorder : Component
    {
        protected internal override void Start() => Note("start");
        protected internal override void FixedUpdate() => Note("fixed");
        protected internal override void Update() => Note("update");
        protected internal override void LateUpdate() => Note("late");
        protected internal override void OnTriggerEnter(Collider other) => Note("trigger");
        protected internal override void OnDestroy() => Note("destroy");

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Note("routine");
                yield return null;
            }
        }

        /// <summary>
        /// Waits before it notes, unlike EveryFrame. Noting first would put its first entry where
        /// the routine was started, not at the end of a frame.
        /// </summary>
        public IEnumerator AtEveryFrameEnd()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Note("end of frame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_starts_fixed_steps_triggers_pointer_updates_routines_tweens_late_updates_frame_end_and_destroys_in_that_order()
    {
        calls.Clear();
        using var kit = new UiKit();
        // The tested frame has to contain at least one fixed step, or "fixed" would be missing
        // from the order, so the step is kept short.
        Time.FixedDeltaTime = 0.01f;
        var canvas = UiKit.Canvas();
        var button = UiKit.Image(UiKit.Rect(canvas, "holder", 0f, 0f, 540f, 960f), "button", 100f, 100f, 200f, 100f).GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Note("pointer"));
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f);
        var body = new GameObject("Body");
        // The zone reaches 1 unit from the origin. Starting far outside it keeps the trigger from
        // firing before the frame under test.
        body.Transform.Position = new Vector3(50f, 0f, 0f);
        body.AddComponent<SphereCollider>().Radius = 0.5f;
        body.AddComponent<Rigidbody>();
        var recorder = body.AddComponent<Recorder>();
        var doomed = new GameObject("Doomed").AddComponent<Recorder>();
        // The press happens now and the release in the tested frame, which completes the click
        // there.
        kit.PointerAt(150f, 150f, held: true);
        kit.Step();
        // Started a frame early, so that both loops are already under way when the tested frame
        // comes; the second is by then waiting for a frame end.
        recorder.StartRoutine(recorder.EveryFrame());
        recorder.StartRoutine(recorder.AtEveryFrameEnd());
        // Lasts 100 s, so it is still running and updating in the tested frame.
        Tweens.Value(null, 0f, 1f, 100f, _ => { }).SetOnUpdate(_ => Note("tween"));
        kit.Step();

        // The frame under test: a new component starts, the body lands in the zone, the pointer
        // is let go over the button, and an object is destroyed.
        new GameObject("Late comer").AddComponent<Recorder>();
        body.Transform.Position = Vector3.Zero;
        kit.Held = false;
        EngineObject.Destroy(doomed.GameObject);
        // Read before the step: the frame about to run has the next number.
        var frame = Time.FrameCount + 1;
        kit.Step();

        // Several recorders and fixed steps repeat the same entries. Distinct keeps the first of
        // each in order, so what is compared is when each kind of work first happens.
        var order = calls.Where(c => c.Frame == frame).Select(c => c.What).Distinct().ToList();
        Assert.Equal(["start", "fixed", "trigger", "pointer", "update", "routine", "tween", "late", "end of frame", "destroy"], order);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Fixed_steps_carry_the_remainder_to_the_next_frame_but_a_long_frame_runs_at_most_eight_and_drops_the_rest()
    {
        using var t = new TestHost(dt: 0.25f);
        var counter = new GameObject("Counter").AddComponent<FixedCounter>();
        t.Step();
        // Runs one frame with the given step length and returns the fixed steps it took. Unspent
        // time in the host is not reset between calls, so the result depends on the calls before
        // it.
        int Frame(float fixedDt)
        {
            Time.FixedDeltaTime = fixedDt;
            counter.Steps = 0;
            t.Step();
            return counter.Steps;
        }

        // Quarter-second frames of 3/32 s steps: 8/32 → 2 (2/32 left), 10/32 → 3, 9/32 → 3 (none left), 8/32 → 2.
        const float step = 0.09375f;
        // 3/32 and 1/4 are exact in binary, so the remainders add up without rounding. The four
        // calls run left to right, each taking over what the last one left.
        Assert.Equal([2, 3, 3, 2], new[] { Frame(step), Frame(step), Frame(step), Frame(step) });
        // Ten steps are due: eight run and the rest is dropped, so the next frame starts from nothing
        // (carried, the 0.05 s left over would make it three).
        Assert.Equal(8, Frame(0.025f));
        Assert.Equal(2, Frame(step));
    }

    /// <summary>
    /// Lets the test give each member its own reaction to being called, including changing the list
    /// that is being walked.
    /// </summary>
    private sealed class Member : Component
    {
        public Action<Member>? OnCall;

        public void Call() => OnCall?.Invoke(this);
    }

    [Fact]
    public void A_walk_skips_members_removed_during_it_and_reaches_members_added_during_it_only_on_the_next_walk()
    {
        using var t = new TestHost();
        var m = Enumerable.Range(0, 5).Select(i => new GameObject("m" + i).AddComponent<Member>()).ToArray();
        var extra = new GameObject("extra").AddComponent<Member>();
        var fleeting = new GameObject("fleeting").AddComponent<Member>();
        t.Step();
        var list = new CallbackList();
        foreach (var x in m) list.Add(x);
        var seen = new List<string>();
        foreach (var x in m.Append(extra).Append(fleeting)) x.OnCall = c => seen.Add(c.GameObject.Name);

        // Replaces the plain recorder of m1, so that the list changes while the second member is
        // being called. As m1 removes itself, this runs in the first walk only.
        m[1].OnCall = c =>
        {
            seen.Add(c.GameObject.Name);
            list.Remove(c);        // itself, while being called
            list.Remove(m[3]);     // a later one, before its turn
            list.Add(extra);       // waits for the next walk
            list.Add(fleeting);
            list.Remove(fleeting); // added and removed within the walk: never called
            // 5 - 2 removed + 2 added - 1 removed = 4. The count follows the changes at once,
            // though the running walk does not visit the added member.
            Assert.Equal(4, list.Count);
        };
        list.Walk(c => ((Member)c).Call(), "Call");
        Assert.Equal(["m0", "m1", "m2", "m4"], seen);

        seen.Clear();
        list.Walk(c => ((Member)c).Call(), "Call");
        Assert.Equal(["m0", "m2", "m4", "extra"], seen);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_callback_is_logged_under_its_own_name_and_the_others_still_run()
    {
        using var t = new TestHost();
        t.ExpectError("Thrower::Update: InvalidOperationException: boom");
        var log = new List<string>();
        void Sink(LogEntry e)
        {
            if (e.Level == LogLevel.Error) log.Add(e.Message);
        }
        new GameObject("Bad").AddComponent<Thrower>();
        var after = new GameObject("Good").AddComponent<FixedCounter>();
        Log.Written += Sink;
        try
        {
            t.Step(2);
        }
        finally
        {
            // The event is static, so the sink has to come off even if a step throws.
            Log.Written -= Sink;
        }
        // Two frames give two errors: a component that throws is called again in the next frame.
        // The prefix is compared, so the message may go on after it.
        Assert.Equal(2, log.Count(l => l.StartsWith("Thrower::Update: InvalidOperationException: boom", StringComparison.Ordinal)));
        Assert.True(after.Steps > 0);
    }
}
