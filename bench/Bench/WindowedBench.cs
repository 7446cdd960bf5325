/*
 * Measures the engine's windowed frame cost and compares it with a minimal Raylib loop that draws
 * the same content. Run is the parent side: it starts the bench's own executable once per part,
 * passes the child's printed lines on, and collects the figures carried by lines of the form
 * "RESULT key value". RunOnly is the child side: it measures one part and prints those lines. The
 * two sides share only that text format, so a key printed in RunOnly must match the key Run looks
 * up. A part that prints no RESULT line shows up as missing in the closing summary, or leaves out
 * the ours / bare ratio.
 */
using System.Diagnostics;
using System.Numerics;
using App.Scenes;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The demo scene in a real window (the whole engine frame), then a bare Raylib-cs loop
/// drawing the same shapes and interface texts the plainest fast way, in one run.
/// Needs a display (run under xvfb-run).
/// </summary>
public static unsafe class WindowedBench
{
    /// <summary>
    /// Each instance brings its own world matrix as a vertex attribute, which takes four
    /// consecutive attribute locations, while mvp is shared by the whole draw call.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in mat4 instanceTransform;
        uniform mat4 mvp; out vec3 n;
        void main(){ n = mat3(instanceTransform) * vertexNormal; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Light wraps past the edge facing away: a dot product of 1 gives d = 1, 0 gives about 0.26,
    /// and -0.35 or less gives 0. The ambient colour blends from the first to the second as the
    /// normal turns from down to up. Alpha is fixed at 1, so a shape's own alpha has no effect
    /// here.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 n; uniform vec4 colDiffuse; uniform vec3 lightDir; out vec4 finalColor;
        void main(){ vec3 nn = normalize(n); float d = clamp((dot(nn, -lightDir) + 0.35) / 1.35, 0.0, 1.0);
          vec3 amb = mix(vec3(0.38,0.34,0.32), vec3(0.62,0.66,0.75), nn.y*0.5+0.5);
          finalColor = vec4(colDiffuse.rgb * (amb*0.8 + d*0.62), 1.0); }
        """;

    /// <summary>Whether the run missed a target that is not noisy (allocation): the bench then exits non-zero in quick mode.</summary>
    public static bool MissedExactTarget { get; private set; }

    /// <summary>
    /// Runs each windowed part in a process of its own: raylib under Xvfb can crash when one
    /// process closes a window and opens another. Ends with the window's figures beside their targets.
    /// </summary>
    public static IEnumerable<FrameStats> Run(bool quick)
    {
        // As an iterator, this method does nothing until its caller enumerates it, and it yields
        // no elements; its results are the console lines and MissedExactTarget.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("windowed: skipped (no DISPLAY; run under xvfb-run)");
            yield break;
        }
        var results = new Dictionary<string, double>();
        // These names must match the cases in RunOnly, where an unknown name measures nothing and
        // prints nothing. The parts run one after another, so they don't compete for the machine.
        foreach (var part in new[] { "startup", "demo", "bare", "shop", "shapes" })
        {
            foreach (var line in RunChild(part, quick))
            {
                if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                {
                    // "RESULT demo 4.2" splits into the key "demo" and the value 4.2, so a key
                    // can't contain a space. A repeated key keeps its last value.
                    var bits = line.Split(' ');
                    results[bits[1]] = double.Parse(bits[2], System.Globalization.CultureInfo.InvariantCulture);
                }
                else Console.WriteLine(line);
            }
        }
        // The ratio needs both parts; it is only printed and doesn't touch MissedExactTarget.
        if (results.TryGetValue("demo", out var ours) && results.TryGetValue("bare", out var bare))
            Console.WriteLine($"windowed: ours / bare = {ours / bare:0.00} (target at most 1.3)");
        Console.WriteLine("windowed: the window's figures against their targets");
        Summary(results, "startup", "launch to the first interactive frame", "ms", 300);
        Summary(results, "shop-frame", "full shop, whole frame", "ms", 8);
        Summary(results, "shapes-marginal", "frame per shape, 2,000 to 27,000 (worst step)", "µs", ShapeScaleBench.TargetMicroseconds);
        // Comparing with false leaves out null: a missing figure is reported but doesn't count as
        // a missed target.
        if (Summary(results, "shop-alloc", "full shop, drawing allocates over the run", "B", WindowShopBench.AllocationTarget, exact: true) == false)
            MissedExactTarget = true;
    }

    /// <summary>One line of the summary; null when the figure is missing (its part failed).</summary>
    private static bool? Summary(Dictionary<string, double> results, string key, string what, string unit, double target, bool exact = false)
    {
        if (!results.TryGetValue(key, out var value))
        {
            Console.WriteLine($"windowed:   {what,-44} missing (the part failed)");
            return null;
        }
        // An exact figure may equal its target, while a timing must stay below it. The unrounded
        // value is compared, so 7.96 ms against 8 prints as 8.0 and is still met.
        var met = exact ? value <= target : value < target;
        var shown = unit == "µs" ? value.ToString("0.00") : unit == "B" ? value.ToString("0") : value.ToString("0.0");
        Console.WriteLine($"windowed:   {what,-44} {shown,8} {unit,-2}  target {(exact ? "at most " : "under ")}{target} {unit}  {(met ? "met" : "MISSED")}");
        return met;
    }

    private static IEnumerable<string> RunChild(string part, bool quick)
    {
        // Only standard output is captured; the child's error stream stays connected to this
        // process's own.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--only");
        psi.ArgumentList.Add(part);
        if (quick) psi.ArgumentList.Add("--quick");
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for the exit; waiting first could hang once the
        // child fills the pipe. The lines therefore appear only when the part has finished.
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        // The "windowed" prefix lets this line through the filter below. Figures printed before a
        // failure are still kept.
        if (p.ExitCode != 0) lines.Add($"windowed {part}: the run failed (exit {p.ExitCode})");
        // Keeps raylib's and other stray output out of the report. A new part needs its lines to
        // start with one of these prefixes, or they vanish.
        return lines.Where(l => l.StartsWith("windowed", StringComparison.Ordinal) || l.StartsWith("shop", StringComparison.Ordinal)
            || l.StartsWith("shapes", StringComparison.Ordinal) || l.StartsWith("startup", StringComparison.Ordinal) || l.StartsWith("RESULT", StringComparison.Ordinal));
    }

    /// <summary>One windowed part, in this process (called by <see cref="Run"/> through a child process).</summary>
    public static void RunOnly(string part, bool quick, string? screenshot = null, IReadOnlyList<int>? sizes = null)
    {
        // Only the demo and bare parts use these two counts; the others get the quick flag and
        // choose their own.
        var warm = quick ? 30 : 120;
        var frames = quick ? 120 : 900;
        switch (part)
        {
            case "startup":
                // The invariant format matches the parsing in Run: a decimal comma, as in "12,5",
                // would be read there as 125.
                if (StartupBench.RunGame(quick) is { } ms) Console.WriteLine(FormattableString.Invariant($"RESULT startup {ms}"));
                break;
            case "demo":
            {
                var (ours, shapes, texts, rects) = RunDemo(warm, frames);
                Console.WriteLine(ours);
                Console.WriteLine($"windowed: {shapes.Count} shapes, {texts.Count} texts, {rects.Count} rects");
                Console.WriteLine(FormattableString.Invariant($"RESULT demo {ours.MeanMs}"));
                break;
            }
            case "bare":
            {
                // Steps the demo through warm-up and measured frames together, 150 in quick mode
                // (2.5 s of game time) or 1,020 otherwise (17 s), with the seed and time step
                // RunDemo uses, so the bare loop draws comparable content.
                var (shapes, texts, rects) = CaptureDemo(warm + frames);
                var bare = RunBare(warm, frames, shapes, texts, rects);
                Console.WriteLine(bare);
                Console.WriteLine(FormattableString.Invariant($"RESULT bare {bare.MeanMs}"));
                break;
            }
            case "shop":
                if (WindowShopBench.Run(quick, screenshot) is { } shop)
                {
                    Console.WriteLine(FormattableString.Invariant($"RESULT shop-frame {shop.Whole.MeanMs}"));
                    Console.WriteLine(FormattableString.Invariant($"RESULT shop-alloc {shop.DrawBytesOverRun}"));
                }
                break;
            case "shapes":
            {
                var r = ShapeScaleBench.Run(quick, sizes ?? ShapeScaleBench.DefaultSizes);
                // A marginal cost compares one size with another, so a single size gives no
                // figure.
                if (r.Count > 1) Console.WriteLine(FormattableString.Invariant($"RESULT shapes-marginal {ShapeScaleBench.WorstMarginal(r)}"));
                break;
            }
        }
    }

    /// <summary>The demo's shapes and interface at a frame, built headless (no window needed).</summary>
    private static (List<ShapeDraw>, List<UiDrawCommand>, List<UiDrawCommand>) CaptureDemo(int frames)
    {
        Log.ConsoleEnabled = false;
        var platform = new HeadlessPlatform { BuildFrames = true };
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1 }, platform);
        SceneCatalog.RegisterAll(host.Scenes);
        host.Start(DemoScene.Name);
        host.Step(frames);
        var frame = host.Context.Rendering.Frame;
        // The lists are built before the host is disposed on return, so the caller doesn't hold
        // the frame's own collections.
        return (new List<ShapeDraw>(frame.Shapes), frame.Ui.Where(c => c.Kind == UiDrawKind.Text).ToList(), frame.Ui.Where(c => c.Kind == UiDrawKind.Rect).ToList());
    }

    /// <summary>
    /// Measures the demo through the whole engine, then returns the contents of the last frame for
    /// the counts RunOnly prints. The host is declared after the platform and so is disposed before
    /// it.
    /// </summary>
    private static (FrameStats, List<ShapeDraw>, List<UiDrawCommand>, List<UiDrawCommand>) RunDemo(int warm, int frames)
    {
        Log.ConsoleEnabled = false;
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: demo", DefaultFrameRate = 0, Audio = false });
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1 }, platform);
        SceneCatalog.RegisterAll(host.Scenes);
        host.Start(DemoScene.Name);
        var stats = Measure.Frames($"windowed: demo scene, whole engine frame", warm, frames, () => host.Step());
        var frame = host.Context.Rendering.Frame;
        var shapes = new List<ShapeDraw>(frame.Shapes);
        var texts = frame.Ui.Where(c => c.Kind == UiDrawKind.Text).ToList();
        var rects = frame.Ui.Where(c => c.Kind == UiDrawKind.Rect).ToList();
        return (stats, shapes, texts, rects);
    }

    /// <summary>
    /// Draws one captured frame over and over with nothing simulated. Meshes, instance groups and
    /// the font are prepared before Measure.Frames, so the timing covers only drawing and ending
    /// the frame.
    /// </summary>
    private static FrameStats RunBare(int warm, int frames, List<ShapeDraw> shapes, List<UiDrawCommand> texts, List<UiDrawCommand> rects)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags only shape the window if set before InitWindow, and the shader, mesh and font
        // loading below needs the graphics context it creates.
        Rl.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
        Rl.InitWindow(540, 960, "bench: bare");
        // Zero removes the frame rate cap; otherwise the figure would include waiting.
        Rl.SetTargetFPS(0);
        var shader = Rl.LoadShaderFromMemory(Vs, Fs);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(shader, "mvp");
        // DrawMeshInstanced takes the location of the per-instance matrix from this slot, so it
        // holds an attribute's location rather than a uniform's.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        // Normalised here because the fragment shader uses the vector's length as it is. Set once,
        // as a uniform keeps its value between frames.
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(0.5f, -1f, 0.7f)), ShaderUniformDataType.Vec3);
        var mat = Rl.LoadMaterialDefault();
        mat.Shader = shader;
        // Meshes are about one unit in size and get their real size from each shape's world
        // matrix; a capsule is drawn with the sphere's mesh. A shape kind without an entry makes
        // the grouping below throw.
        var meshes = new Dictionary<Engine.Shape, Mesh>
        {
            [Engine.Shape.Box] = Rl.GenMeshCube(1, 1, 1),
            [Engine.Shape.Sphere] = Rl.GenMeshSphere(0.5f, 14, 24),
            [Engine.Shape.Cylinder] = Rl.GenMeshCylinder(0.5f, 1, 24),
            [Engine.Shape.Capsule] = Rl.GenMeshSphere(0.5f, 14, 24),
            [Engine.Shape.Cone] = Rl.GenMeshCone(0.5f, 1, 24),
            [Engine.Shape.Plane] = Rl.GenMeshPlane(1, 1, 1, 1),
        };
        // One instanced draw per pair of shape and colour, since the colour belongs to the
        // material: ten red boxes, five blue boxes and three red spheres make three draws. The
        // transpose turns System.Numerics' layout, with translation in the last row, into the one
        // raylib expects.
        var groups = shapes
            .GroupBy(s => (s.Shape, s.Color))
            .Select(g => (mesh: meshes[g.Key.Shape], color: g.Key.Color, mats: g.Select(s => Matrix4x4.Transpose(s.World)).ToArray()))
            .ToList();
        var fonts = FontLocator.Find(FontLocator.DefaultRoots());
        var cps = FontSet.Codepoints();
        // Glyphs are rasterised once at 32 pixels and scaled to each text's size when drawn, hence
        // the bilinear filter.
        var font = fonts != null ? Rl.LoadFontEx(fonts.Regular, 32, cps, cps.Length) : Rl.GetFontDefault();
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var cam = new Camera3D(new Vector3(0f, 11f, -10f), new Vector3(0f, 0f, 1.5f), Vector3.UnitY, 50f, CameraProjection.Perspective);
        static Raylib_cs.Color C(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

        var stats = Measure.Frames("windowed: bare Raylib-cs loop, same shapes", warm, frames, () =>
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(158, 204, 245, 255));
            Rl.BeginMode3D(cam);
            foreach (var (mesh, color, mats) in groups)
            {
                // Must be set before the draw, which passes it to the shader as colDiffuse.
                mat.Maps[0].Color = C(color);
                fixed (Matrix4x4* p = mats) Rl.DrawMeshInstanced(mesh, mat, p, mats.Length);
            }
            Rl.EndMode3D();
            // Raylib wants roundness as a share of half the shorter side: a radius of 10 on a 100
            // by 40 rectangle gives 2 * 10 / 40 = 0.5. The inner Max avoids dividing by zero, and
            // the outer Min caps oversized radii. Rectangles come before texts so they don't cover
            // them.
            foreach (var r in rects)
                Rl.DrawRectangleRounded(new Rectangle(r.Rect.X, r.Rect.Y, r.Rect.Width, r.Rect.Height), Math.Min(1f, 2f * r.CornerRadius / Math.Max(1f, Math.Min(r.Rect.Width, r.Rect.Height))), 8, C(r.Color));
            foreach (var t in texts)
                Rl.DrawTextEx(font, t.Text ?? "", new Vector2(t.Rect.X, t.Rect.Y), t.FontSize, 0, C(t.Color));
            Rl.EndDrawing();
        });
        // Unloaded while the window still exists, because closing it ends the graphics context the
        // shader lives in.
        Rl.UnloadShader(shader);
        Rl.CloseWindow();
        return stats;
    }
}
