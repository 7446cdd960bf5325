using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// The window's cost per shape as a scene grows: the bench's own shop-like scene (shelves with
/// goods, shoppers with heads, eyes and caps; ten shapes a stall) built as big as asked, seen
/// whole from the shop camera's angle, at several sizes in one window.
/// </summary>
public static class ShapeScaleBench
{
    /// <summary>Microseconds each shape may add to the frame, between any two sizes of the run.</summary>
    public const double TargetMicroseconds = 2.0;

    public static readonly int[] DefaultSizes = [2_000, 5_000, 10_000, 27_000];

    private const float Spacing = 3f;

    private static readonly Color[] Goods = [new(0.95f, 0.78f, 0.2f), new(0.3f, 0.55f, 0.9f), new(0.85f, 0.3f, 0.35f), new(0.4f, 0.75f, 0.4f)];
    private static readonly Color[] Shirts = [new(0.85f, 0.25f, 0.25f), new(0.25f, 0.55f, 0.85f), new(0.3f, 0.65f, 0.35f)];

    /// <summary>One size: shapes in the scene, triangles drawn, the frame's timings.</summary>
    public sealed record Result(int Shapes, long Triangles, FrameStats Frame)
    {
        public double MicrosecondsPerShape => Frame.MeanMs * 1000.0 / Shapes;
    }

    public static List<Result> Run(bool quick, IReadOnlyList<int> sizes)
    {
        Log.ConsoleEnabled = false;
        var results = new List<Result>();
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: shapes", DefaultFrameRate = 0, Audio = false });
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 3 }, platform);
        foreach (var n in sizes) host.Scenes.Register($"shapes-{n}", scene => Build(n));
        host.Start(null);
        foreach (var n in sizes)
        {
            host.Scenes.LoadScene($"shapes-{n}");
            double shapesMs = 0, presentMs = 0;
            var stats = Measure.Frames($"shapes: {n,6} shapes, whole frame", quick ? 20 : 60, quick ? 60 : 300, () =>
            {
                host.Step();
                shapesMs += platform.LastDrawTimings.ShapesMs;
                presentMs += platform.LastDrawTimings.PresentMs;
            });
            var warmFrames = quick ? 20 : 60;
            shapesMs /= stats.Frames + warmFrames;
            presentMs /= stats.Frames + warmFrames;
            var drawn = platform.ShapeStats;
            var r = new Result(host.Context.Rendering.ShapeCount, drawn.Triangles, stats);
            results.Add(r);
            Console.WriteLine($"{stats}  {r.MicrosecondsPerShape,5:0.00} µs/shape  {drawn.Instances} drawn, {drawn.Triangles / 1000.0:0}k triangles; 3D to GL {shapesMs:0.00} ms, ending the frame {presentMs:0.00} ms");
        }
        for (var i = 1; i < results.Count; i++)
            Console.WriteLine($"shapes: from {results[i - 1].Shapes} to {results[i].Shapes} shapes each one adds {Marginal(results[i - 1], results[i]):0.00} µs to the frame");
        return results;
    }

    /// <summary>What each shape between two sizes adds to the frame, in microseconds: the cost per shape without the frame's fixed part (clearing, the interface, presenting).</summary>
    public static double Marginal(Result a, Result b) => (b.Frame.MeanMs - a.Frame.MeanMs) * 1000.0 / Math.Max(1, b.Shapes - a.Shapes);

    /// <summary>The largest cost per added shape between two successive sizes of the run; 0 with fewer than two sizes.</summary>
    public static double WorstMarginal(IReadOnlyList<Result> results)
    {
        var worst = 0.0;
        for (var i = 1; i < results.Count; i++) worst = Math.Max(worst, Marginal(results[i - 1], results[i]));
        return worst;
    }

    /// <summary>A square of stalls with <paramref name="shapes"/> shapes in all, a floor under them and the camera pulled back to see them all.</summary>
    private static void Build(int shapes)
    {
        var stalls = Math.Max(1, (shapes - 1) / 10);
        var side = (int)MathF.Ceiling(MathF.Sqrt(stalls));
        var extent = side * Spacing;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 2000f;
        cam.ClearColor = new Color(0.62f, 0.80f, 0.96f);
        // The shop camera's angle, back far enough for the whole square to fit the portrait view.
        var centre = new Vector3(extent * 0.5f, 0f, extent * 0.5f);
        camGo.Transform.Position = centre + new Vector3(0f, extent * 1.25f, -extent * 0.9f);
        camGo.Transform.LookAt(centre);
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.FromEuler(55f, -35f, 0f);

        var floor = new GameObject("Floor");
        ShapeRenderer.Add(floor, Shape.Box, new Color(0.86f, 0.84f, 0.78f), new Vector3(extent + 4f, 0.2f, extent + 4f), centre + new Vector3(0f, -0.1f, 0f));

        for (var i = 0; i < stalls; i++)
        {
            var stall = new GameObject("Stall");
            stall.Transform.Position = new Vector3(i % side * Spacing + Spacing * 0.5f, 0f, i / side * Spacing + Spacing * 0.5f);
            ShapeRenderer.Add(stall, Shape.Box, new Color(0.72f, 0.52f, 0.32f), new Vector3(1.6f, 0.8f, 0.6f), new Vector3(0f, 0.4f, 0f));
            for (var g = 0; g < 4; g++)
                ShapeRenderer.Add(stall, Shape.Box, Goods[(i + g) % Goods.Length], new Vector3(0.3f), new Vector3(-0.55f + g * 0.37f, 0.95f, 0f));
            var shopper = new GameObject("Shopper", stall.Transform);
            shopper.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
            ShapeRenderer.Add(shopper, Shape.Capsule, Shirts[i % Shirts.Length], new Vector3(0.5f, 0.45f, 0.4f), new Vector3(0f, 0.55f, 0f));
            ShapeRenderer.Add(shopper, Shape.Sphere, new Color(0.96f, 0.8f, 0.65f), new Vector3(0.42f), new Vector3(0f, 1.25f, 0f));
            ShapeRenderer.Add(shopper, Shape.Sphere, new Color(0.1f, 0.1f, 0.12f), new Vector3(0.07f), new Vector3(-0.09f, 1.3f, 0.19f));
            ShapeRenderer.Add(shopper, Shape.Sphere, new Color(0.1f, 0.1f, 0.12f), new Vector3(0.07f), new Vector3(0.09f, 1.3f, 0.19f));
            ShapeRenderer.Add(shopper, Shape.Cylinder, Goods[i % Goods.Length], new Vector3(0.44f, 0.12f, 0.44f), new Vector3(0f, 1.47f, 0f));
        }
    }
}
