/*
 * Measures three headless loads, one after another, and yields a FrameStats row for each: an empty
 * host, 2,000 spinners, and a mix of spinners, tweens, walkers and trigger zones. Game objects are
 * made without naming a host, so each load is set up while its own host is the live one. Run is
 * lazy: a load is built and measured when the caller asks for its row, and its host is disposed
 * when the caller asks for the next.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// The headless frame loop under load: 2,000 components with an update each, then the
/// same with a few hundred running tweens and bodies crossing trigger zones.
/// </summary>
public static class HeadlessBench
{
    private sealed class Spinner : Component
    {
        protected internal override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
    }

    /// <summary>Walks back and forth along X through the zones.</summary>
    private sealed class Walker : Component
    {
        private Rigidbody body = null!;

        protected internal override void Start() => body = GetComponent<Rigidbody>()!;

        protected internal override void Update()
        {
            var x = Transform.Position.X;
            // Turns only a walker that is past the edge and still heading outward. At x = 30.1 and
            // velocity 4 it flips to -4; next frame x may still exceed 30, but the sign test stops
            // a second flip.
            if ((x > 30f && body.Velocity.X > 0f) || (x < -30f && body.Velocity.X < 0f)) body.Velocity = -body.Velocity;
        }
    }

    private sealed class ZoneCounter : Component
    {
        public static int Crossings;
        protected internal override void OnTriggerEnter(Collider other) => Crossings++;
    }

    private static GameHost MakeHost()
    {
        Log.ConsoleEnabled = false;
        var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1 }, new HeadlessPlatform());
        host.Start(null);
        return host;
    }

    public static IEnumerable<FrameStats> Run(bool quick)
    {
        var warm = quick ? 60 : 600;
        var frames = quick ? 200 : 5000;

        using (var host = MakeHost())
            yield return Measure.Frames("headless: empty frame", warm, frames, () => host.Step());

        using (var host = MakeHost())
        {
            for (var i = 0; i < 2000; i++) new GameObject("c" + i).AddComponent<Spinner>();
            yield return Measure.Frames("headless: 2,000 updating components", warm, frames, () => host.Step());
        }

        using (var host = MakeHost())
        {
            // 1,900 spinners here and the 100 walkers below make up the 2,000 updating components.
            for (var i = 0; i < 2000 - 100; i++) new GameObject("c" + i).AddComponent<Spinner>();
            for (var i = 0; i < 300; i++)
            {
                var go = new GameObject("t" + i);
                Tweens.Scale(go.Transform, new Vector3(1.2f), 0.5f + i % 7 * 0.1f).SetLoopPingPong().SetEase(Ease.easeInOutQuad);
            }
            for (var z = 0; z < 30; z++)
            {
                var zone = new GameObject("zone" + z);
                // Zones fill five lanes at z = 0 to 12, 10 units apart within a lane; walkers
                // start in the same lanes.
                zone.Transform.Position = new Vector3(-29f + z * 2f, 0, (z % 5) * 3f);
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1f, 2f, 2.5f);
                zone.AddComponent<ZoneCounter>();
            }
            for (var i = 0; i < 100; i++)
            {
                var w = new GameObject("walker" + i);
                w.Transform.Position = new Vector3(-30f + i * 0.6f, 0, (i % 5) * 3f);
                w.AddComponent<SphereCollider>().Radius = 0.4f;
                w.AddComponent<Rigidbody>().Velocity = new Vector3(i % 2 == 0 ? 4f : -4f, 0, 0);
                w.AddComponent<Walker>();
            }
            ZoneCounter.Crossings = 0;
            yield return Measure.Frames("headless: 2,000 components + 300 tweens + 100 bodies x 30 zones", warm, frames, () => host.Step());
            // Runs once the caller asks for more after the last row; crossings during the warm-up
            // count too.
            if (ZoneCounter.Crossings == 0) throw new InvalidOperationException("the trigger load raised no enters: the benchmark is not measuring what it says");
        }
    }
}
