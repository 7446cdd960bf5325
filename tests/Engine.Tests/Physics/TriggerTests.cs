/*
 * Checks when trigger enter and exit callbacks are raised, who receives them, and how many pairs
 * count as touching. Most tests put a trigger zone at the origin, let a body cross it or start
 * inside it, step the host and compare the logs. Others change the scene from within a callback,
 * compare the engine with a brute-force count, or measure allocations. Throughout, an enter must
 * be followed by one exit once the pair ends, for whichever sides are still live.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsFixtures;

namespace Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void Trigger_BodyWalksThroughZone_EnterAndExitOnceOnBothSides()
    {
        using var t = new TestHost(dt: 0.1f);
        var zone = Zone("zone", Vector3.Zero, new Vector3(2f));
        var walker = Walker("walker", new Vector3(-3f, 0, 0), new Vector3(1f, 0, 0));
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        var walkerLog = walker.GetComponent<TriggerLog>()!;

        // Touches once its centre passes x = -1.5; fully inside from -0.5 to 0.5.
        t.Step(10);
        // After 1 s the centre is at x = -2, half a unit short of contact.
        Assert.Empty(zoneLog.Events);
        t.Step(10);
        Assert.Equal(new[] { "enter:walker" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, walkerLog.Events);

        // Staying inside raises nothing more.
        t.Step(10);
        Assert.Single(zoneLog.Events);
        // A touching pair counts once, although both of its sides receive callbacks.
        Assert.Equal(1, t.Context.Physics.TouchingPairCount);

        // This brings the walker to x = 3, past x = 1.5 where contact ends.
        t.Step(30);
        Assert.Equal(new[] { "enter:walker", "exit:walker" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, walkerLog.Events);
        Assert.Equal(0, t.Context.Physics.TouchingPairCount);
    }

    // Who hears the exit when a pair ends because one side leaves: whoever is still live.
    [Theory]
    [InlineData("disable walker collider", 1, 1)]
    [InlineData("destroy walker collider", 1, 1)]
    [InlineData("deactivate walker", 1, 0)]
    [InlineData("destroy walker", 1, 0)]
    [InlineData("destroy walker immediately", 1, 0)]
    [InlineData("disable zone collider", 1, 1)]
    [InlineData("deactivate zone", 0, 1)]
    [InlineData("destroy zone", 0, 1)]
    public void Trigger_SideLeavesWhileInside_ExitOnceToLiveSides(string action, int zoneExits, int walkerExits)
    {
        using var t = new TestHost(dt: 0.1f);
        var zone = Zone("zone", Vector3.Zero, new Vector3(2f));
        var walker = Walker("walker", Vector3.Zero, Vector3.Zero);
        // The logs are fetched before the action, so their lists can still be read once an object
        // has been destroyed.
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        var walkerLog = walker.GetComponent<TriggerLog>()!;
        // The pair has to be touching first, or the action would have no contact to end.
        t.Step();
        Assert.Equal(1, zoneLog.Enters);

        switch (action)
        {
            // Only the collider goes; the walker and its log stay live, so both sides hear the
            // exit. The cases that deactivate or destroy a whole object silence that object's own
            // log.
            case "disable walker collider": walker.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "destroy walker collider": EngineObject.Destroy(walker.GetComponent<SphereCollider>()); break;
            case "deactivate walker": walker.SetActive(false); break;
            case "destroy walker": EngineObject.Destroy(walker); break;
            case "destroy walker immediately": EngineObject.DestroyImmediate(walker); break;
            case "disable zone collider": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate zone": zone.SetActive(false); break;
            case "destroy zone": EngineObject.Destroy(zone); break;
        }
        // Several frames, so an exit or enter repeated later would show in the counts.
        t.Step(3);

        Assert.Equal(zoneExits, zoneLog.Exits);
        Assert.Equal(walkerExits, walkerLog.Exits);
        Assert.Equal(1, zoneLog.Enters);
        Assert.Equal(1, walkerLog.Enters);
        Assert.Equal(0, t.Context.Physics.TouchingPairCount);
    }

    [Fact]
    public void Trigger_ReactivatedInsideZone_EntersAgainOnce()
    {
        using var t = new TestHost(dt: 0.1f);
        var zoneLog = Zone("zone", Vector3.Zero, new Vector3(2f)).GetComponent<TriggerLog>()!;
        var walker = Walker("walker", Vector3.Zero, Vector3.Zero);
        t.Step();
        walker.SetActive(false);
        // A frame passes while the walker is inactive, so leaving and returning are two separate
        // changes.
        t.Step();
        walker.SetActive(true);
        // The walker never moved, so coming back alone must start a new contact, and the later
        // frames must not repeat its enter.
        t.Step(3);
        Assert.Equal(new[] { "enter:walker", "exit:walker", "enter:walker" }, zoneLog.Events);
    }

    // Which pairs are tested: one side a trigger, one side on an enabled body, not the same body.
    [Theory]
    [InlineData(true, false, false, true, true)]    // static zone, moving body
    [InlineData(true, true, false, false, true)]    // body's own trigger against a static collider
    [InlineData(false, true, true, false, true)]    // solid body into a static zone
    [InlineData(true, true, false, true, true)]     // two bodies, one a trigger
    [InlineData(true, false, true, false, false)]   // two static triggers
    [InlineData(false, true, false, true, false)]   // two solid bodies: no trigger
    [InlineData(true, false, false, false, false)]  // static zone, static solid
    public void Trigger_PairKinds_TestedOnlyWithTriggerAndBody(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool expected)
    {
        using var t = new TestHost();
        // Both objects stay at the origin and overlap, so only the trigger and body rules decide
        // whether a callback comes.
        var a = new GameObject("a");
        a.AddComponent<BoxCollider>().IsTrigger = aTrigger;
        if (aBody) a.AddComponent<Rigidbody>();
        var aLog = a.AddComponent<TriggerLog>();
        var b = new GameObject("b");
        b.AddComponent<SphereCollider>().IsTrigger = bTrigger;
        if (bBody) b.AddComponent<Rigidbody>();
        t.Step();
        Assert.Equal(expected ? 1 : 0, aLog.Enters);
    }

    [Fact]
    public void Trigger_DisabledBody_StopsReportingAndExits()
    {
        using var t = new TestHost();
        var zoneLog = Zone("zone", Vector3.Zero, new Vector3(2f)).GetComponent<TriggerLog>()!;
        var walker = Walker("walker", Vector3.Zero, Vector3.Zero);
        t.Step();
        // The walker's collider remains in place, but neither side now has an enabled body, so the
        // pair stops qualifying and must end with an exit.
        walker.GetComponent<Rigidbody>()!.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "enter:walker", "exit:walker" }, zoneLog.Events);
    }

    [Fact]
    public void Trigger_ColliderOnChildOfBody_BodyObjectHearsItToo()
    {
        using var t = new TestHost(dt: 0.1f);
        Zone("zone", Vector3.Zero, new Vector3(2f));
        var body = new GameObject("body");
        body.Transform.Position = new Vector3(-3f, 0, 0);
        body.AddComponent<Rigidbody>().Velocity = new Vector3(1f, 0, 0);
        var bodyLog = body.AddComponent<TriggerLog>();
        var part = new GameObject("part", body.Transform);
        // The only collider sits on the child, so the parent's log can hear events only by way of
        // the body the collider is attached to.
        part.AddComponent<SphereCollider>();
        var partLog = part.AddComponent<TriggerLog>();

        // Six seconds at 1 unit per second carry the body from x = -3 to x = 3, right across the
        // zone.
        t.Step(60);

        Assert.Equal(new[] { "enter:zone", "exit:zone" }, bodyLog.Events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, partLog.Events);
    }

    /// <summary>
    /// Changes the scene while callbacks are still being delivered; without a Target it does
    /// nothing.
    /// </summary>
    private sealed class DeactivateOnEnter : Component
    {
        public GameObject? Target;

        protected internal override void OnTriggerEnter(Collider other) => Target?.SetActive(false);
    }

    /// <summary>
    /// The class name and the message are both part of the log text expected by the test that uses
    /// it, so they must change together.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Trigger_EnterCallbackDeactivatesBody_ZoneGetsEnterThenExitOnce()
    {
        using var t = new TestHost();
        var zone = Zone("zone", Vector3.Zero, new Vector3(2f));
        var walker = Walker("walker", Vector3.Zero, Vector3.Zero);
        zone.AddComponent<DeactivateOnEnter>().Target = walker;
        // The first step delivers the enter that switches the walker off; the further steps show
        // that the exit arrives and nothing follows it.
        t.Step(3);
        Assert.Equal(new[] { "enter:walker", "exit:walker" }, zone.GetComponent<TriggerLog>()!.Events);
        Assert.Equal(0, t.Context.Physics.TouchingPairCount);
    }

    [Fact]
    public void Trigger_CallbackThrows_LoggedAndOtherComponentsStillCalled()
    {
        LoggedErrors.Expect("Thrower::OnTriggerEnter: InvalidOperationException: boom");
        using var t = new TestHost();
        var errors = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        // Log.Written is static and outlives the test, so the listener is removed in the finally
        // block even when an assertion fails.
        Log.Written += Listen;
        try
        {
            var zone = new GameObject("zone");
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            // Added ahead of the log, so the log's enter shows that the exception did not stop the
            // object's other components from being called.
            zone.AddComponent<Thrower>();
            var log = zone.AddComponent<TriggerLog>();
            Walker("walker", Vector3.Zero, Vector3.Zero);
            t.Step();
            Assert.Equal(new[] { "enter:walker" }, log.Events);
            Assert.Contains(errors, m => m.StartsWith("Thrower::OnTriggerEnter", StringComparison.Ordinal));
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    /// <summary>Many spheres: the sweep must find exactly the pairs a brute-force check finds, frame after frame.</summary>
    [Fact]
    public void Trigger_ManyMovingSpheres_MatchesBruteForceEveryFrame()
    {
        using var t = new TestHost(dt: 0.05f);
        // The fixed seed gives the same scene on each run. The draws share one sequence, so adding
        // or reordering them changes every later sphere.
        var rnd = new RandomSource(7);
        var spheres = new List<(GameObject go, SphereCollider c, bool trigger, bool body)>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            // The spheres spread widely along X but lie close together in Y and Z, which gives
            // many near misses as well as real contacts.
            go.Transform.Position = new Vector3(rnd.Range(-15f, 15f), rnd.Range(-3f, 3f), rnd.Range(-3f, 3f));
            var c = go.AddComponent<SphereCollider>();
            c.Radius = rnd.Range(0.2f, 1.2f);
            var trigger = i % 3 == 0;
            // By index: 0, 3, 6 are triggers with bodies, 2, 5, 8 are solids with bodies, and 1,
            // 4, 7 are solids without one, except where the index also divides by 5, as 10 does.
            // That mixes pairs that qualify with pairs that do not.
            var body = i % 3 != 1 || i % 5 == 0;
            c.IsTrigger = trigger;
            if (body) go.AddComponent<Rigidbody>().Velocity = new Vector3(rnd.Range(-4f, 4f), rnd.Range(-1f, 1f), 0);
            go.AddComponent<TriggerCount>();
            spheres.Add((go, c, trigger, body));
        }

        for (var frame = 0; frame < 40; frame++)
        {
            t.Step();
            var expected = 0;
            for (var i = 0; i < spheres.Count; i++)
                for (var j = i + 1; j < spheres.Count; j++)
                {
                    var (a, b) = (spheres[i], spheres[j]);
                    // The same rule the engine must follow: at least one trigger and at least one
                    // body in the pair.
                    if (!(a.trigger || b.trigger) || !(a.body || b.body)) continue;
                    var reach = a.c.Radius + b.c.Radius;
                    // Comparing squares avoids a square root, and <= counts spheres that just
                    // touch.
                    if (Vector3.DistanceSquared(a.go.Transform.Position, b.go.Transform.Position) <= reach * reach) expected++;
                }
            Assert.Equal(expected, t.Context.Physics.TouchingPairCount);
        }
        // Every enter so far is matched by an exit or a pair still touching (both sides counted).
        var enters = spheres.Sum(s => s.go.GetComponent<TriggerCount>()!.Enters);
        var exits = spheres.Sum(s => s.go.GetComponent<TriggerCount>()!.Exits);
        // Each touching pair has given one enter to both of its sides and no exit yet, hence the
        // factor of 2.
        Assert.Equal(2 * t.Context.Physics.TouchingPairCount, enters - exits);
        // Without any exits the balance above would hold even if contacts never ended, so this
        // makes sure some did.
        Assert.True(exits > 0);
    }

    [Fact]
    public void Step_SteadyFramesWithCrossings_AllocatesNothing()
    {
        using var t = new TestHost();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 100; i++)
        {
            var zone = new GameObject("z" + i);
            zone.Transform.Position = new Vector3(i * 3f, 0, 0);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.AddComponent<TriggerCount>();
        }
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("b" + i);
            // Bodies stand every 1.5 units along a row of zones spaced 3 apart, so contacts start
            // and end all along the line.
            go.Transform.Position = new Vector3(i * 1.5f, (i % 4) * 0.2f, 0);
            go.AddComponent<CapsuleCollider>();
            go.AddComponent<TriggerCount>();
            var rb = go.AddComponent<Rigidbody>();
            rb.Velocity = new Vector3(2f, 0, 0);
            bodies.Add(rb);
        }
        var world = t.Context.Physics;
        void Run(int frames)
        {
            // A reversal comes at frame 0 and then every 60 frames, so each leg covers 2 units.
            // The 240 frames used below hold four reversals, which bring the bodies back to about
            // where they began with their velocity unchanged, so repeated runs cover the same
            // contacts.
            for (var f = 0; f < frames; f++)
            {
                // Back and forth, so pairs keep starting and ending over the same ground.
                if (f % 60 == 0)
                    foreach (var b in bodies) b.Velocity = -b.Velocity;
                // Steps the physics world directly, which keeps the rest of the host's frame out
                // of the measurement.
                world.Step(1f / 60f);
            }
        }
        var allocated = Allocations.Steady(() => Run(240));
        // Guards against an empty result: zero allocations mean little unless contacts really
        // ended during the runs.
        Assert.True(bodies[0].GameObject.GetComponent<TriggerCount>()!.Exits > 2);
        Assert.Equal(0, allocated);
    }
}
