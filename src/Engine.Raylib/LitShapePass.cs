using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Shapes the frame gave, the instances drawn after leaving out what is outside the view, and their triangles.</summary>
public readonly record struct ShapePassStats(int Shapes, int Instances, long Triangles, IReadOnlyList<ShapeBatchStats> Batches);

/// <summary>One mesh's share of a frame: instances drawn and the mesh's triangles and vertices.</summary>
public readonly record struct ShapeBatchStats(string Mesh, int Instances, int TrianglesEach, int VerticesEach);

/// <summary>
/// Draws the frame's lit primitives: one shared indexed mesh per shape and level of detail, and
/// one instanced draw per mesh; every instance's world rows and colour go, sorted by mesh, into
/// one persistent vertex buffer with one upload a frame, and nothing is allocated. Under
/// software GL this is as fast as DrawMeshInstanced grouped by shape and colour (which needs a
/// draw and a freshly allocated buffer per group) and far faster than a DrawMesh per object;
/// colours cost nothing extra. What mattered more was culling hidden faces and welding raylib's
/// unindexed sphere, cylinder and cone: the pass is bound by vertex and pixel work.
/// </summary>
internal sealed unsafe class LitShapePass : IDisposable
{
    /// <summary>Per instance: the world matrix's three basis rows with the translation in w, then RGBA bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Instance
    {
        public Vector4 Row0;
        public Vector4 Row1;
        public Vector4 Row2;
        public uint Rgba;
    }

    /// <summary>
    /// One mesh's instances in the frame's buffer: plain ones first, then mirrored ones
    /// (negative determinant), whose triangles wind the other way and so need the other face culled.
    /// </summary>
    private sealed class Batch
    {
        public Mesh Mesh;
        public bool Closed;
        public int Count;
        public int MirroredCount;
        public int Start;
        public int Filled;
        public int MirroredFilled;
    }

    // rlgl's face names: GL sees the engine's outside faces as back faces, because the
    // left-handed view reverses every triangle's winding on screen.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Lighting is worked out per vertex: software GL pays for every pixel's shader, and with
    // diffuse light only (no highlights) the low-poly shapes look the same shaded at their
    // corners. Fog stays per pixel, as the ground's corners are far apart.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 instanceRow0;
        in vec4 instanceRow1;
        in vec4 instanceRow2;
        in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPos;
        out vec3 fragWorld;
        out vec4 fragColor;
        void main()
        {
            vec3 r0 = instanceRow0.xyz;
            vec3 r1 = instanceRow1.xyz;
            vec3 r2 = instanceRow2.xyz;
            vec3 world = vertexPosition.x * r0 + vertexPosition.y * r1 + vertexPosition.z * r2
                       + vec3(instanceRow0.w, instanceRow1.w, instanceRow2.w);
            // Cofactors: the inverse transpose up to scale, so stretched shapes keep true normals.
            vec3 c0 = cross(r1, r2);
            vec3 c1 = cross(r2, r0);
            vec3 c2 = cross(r0, r1);
            vec3 m = vertexNormal.x * c0 + vertexNormal.y * c1 + vertexNormal.z * c2;
            if (dot(r0, c0) < 0.0) m = -m;
            float len = length(m);
            vec3 n = len > 1e-12 ? m / len : vec3(0.0, 1.0, 0.0);
            // Wrapped Lambert: the terminator is pushed past 90 degrees so turned-away faces stay soft.
            float diffuse = clamp((dot(n, -lightDir) + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 toEye = cameraPos - world;
            float dist = length(toEye);
            float edge = 1.0 - clamp(dot(n, toEye / max(dist, 1e-4)), 0.0, 1.0);
            vec3 light = ambient * AMBIENT_SCALE + lightColor * (diffuse * DIFFUSE_SCALE) + skyColor * (edge * edge * edge * 0.18);
            fragWorld = world;
            fragColor = vec4(instanceColor.rgb * light, instanceColor.a);
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            float dist = length(cameraPos - fragWorld);
            float fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;

    private static readonly int ShapeCount = Enum.GetValues<Shape>().Length;

    /// <summary>Meshes per round shape, finest first; the coarser ones are for shapes small on screen.</summary>
    public const int Levels = 6;

    /// <summary>
    /// Radius on screen, in pixels, from which each level is used (finest first). Each outline
    /// then stays within about a pixel of the true circle: 20 sides from 40 px, 14 from 20 px,
    /// 10 from 10 px, 8 from 5 px, 6 from 2 px, 4 below (a ball is then an octahedron).
    /// </summary>
    internal static readonly float[] LevelFromPixels = [40f, 20f, 10f, 5f, 2f, 0f];

    // One batch per shape and level; boxes and planes have one level only (null slots above it).
    private readonly Batch?[] batches = new Batch?[Enum.GetValues<Shape>().Length * Levels];
    private Batch[] all = [];

    // The frame's instances sorted by batch, and per shape the batch it goes to (null: not drawn).
    private Instance[] instances = new Instance[1024];
    private Batch?[] target = new Batch?[1024];
    private bool[] mirror = new bool[1024];
    private uint vbo;
    private int vboCapacity;
    private Shader shader;
    private int locViewProj, locLightDir, locLightColor, locSky, locGround, locCamera, locFogColor, locFogParams;
    private readonly uint[] instanceLocs = new uint[4];
    private bool disposed;

    public LitShapePass(float ambientScale = 0.8f, float diffuseScale = 0.62f)
    {
        var vs = VertexShader
            .Replace("AMBIENT_SCALE", ambientScale.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture))
            .Replace("DIFFUSE_SCALE", diffuseScale.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture));
        shader = Rl.LoadShaderFromMemory(vs, FragmentShader);
        var attribs = new[] { "instanceRow0", "instanceRow1", "instanceRow2", "instanceColor" };
        IsReady = Rl.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        for (var i = 0; i < attribs.Length && IsReady; i++)
        {
            var loc = Rl.GetShaderLocationAttrib(shader, attribs[i]);
            if (loc < 0) IsReady = false;
            instanceLocs[i] = (uint)Math.Max(0, loc);
        }
        if (!IsReady)
        {
            Log.Error("RaylibPlatform: the shape shader did not compile or link; 3D shapes are not drawn");
            return;
        }
        locViewProj = Rl.GetShaderLocation(shader, "viewProj");
        locLightDir = Rl.GetShaderLocation(shader, "lightDir");
        locLightColor = Rl.GetShaderLocation(shader, "lightColor");
        locSky = Rl.GetShaderLocation(shader, "skyColor");
        locGround = Rl.GetShaderLocation(shader, "groundColor");
        locCamera = Rl.GetShaderLocation(shader, "cameraPos");
        locFogColor = Rl.GetShaderLocation(shader, "fogColor");
        locFogParams = Rl.GetShaderLocation(shader, "fogParams");

        batches[(int)Shape.Box] = NewBatch(Rl.GenMeshCube(1f, 1f, 1f));
        batches[(int)Shape.Plane] = NewBatch(Rl.GenMeshPlane(1f, 1f, 1, 1), closed: false);
        ReadOnlySpan<int> slices = [20, 14, 10, 8, 6, 4];
        ReadOnlySpan<int> sphereRings = [13, 9, 7, 5, 3, 2];
        ReadOnlySpan<int> capRings = [6, 4, 3, 2, 1, 1];
        for (var level = 0; level < Levels; level++)
        {
            var at = level * ShapeCount;
            batches[at + (int)Shape.Sphere] = NewBatch(Upload(MeshBuilder.Sphere(slices[level], sphereRings[level])));
            batches[at + (int)Shape.Cylinder] = NewBatch(Upload(MeshBuilder.Cylinder(slices[level])));
            batches[at + (int)Shape.Cone] = NewBatch(Upload(MeshBuilder.Cone(slices[level])));
            batches[at + (int)Shape.Capsule] = NewBatch(Upload(MeshBuilder.Capsule(slices[level], capRings[level])));
        }
        all = batches.OfType<Batch>().ToArray();
        foreach (var b in all) EnableInstanceAttributes(b.Mesh);
    }

    private readonly Vector4[] planes = new Vector4[6];

    /// <summary>The six planes of the view volume of a row-vector view-projection (depth 0..1), pointing inwards.</summary>
    internal static void ExtractPlanes(in Matrix4x4 vp, Vector4[] into)
    {
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        into[0] = c3 + c0;
        into[1] = c3 - c0;
        into[2] = c3 + c1;
        into[3] = c3 - c1;
        into[4] = c2;
        into[5] = c3 - c2;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(into[i].X, into[i].Y, into[i].Z).Length();
            if (n > 1e-12f) into[i] /= n;
        }
    }

    /// <summary>
    /// Whether a unit shape under <paramref name="m"/> may show: its bounding sphere (centre and
    /// half the diagonal of the scaled unit cube) is not wholly outside one of the planes.
    /// Software GL pays for every vertex it is given, seen or not.
    /// </summary>
    internal static bool InView(in Matrix4x4 m, Vector4[] planes)
    {
        var x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        var y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        var z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        // A capsule reaches a whole unit up and down; the factor covers it too.
        var r = MathF.Sqrt(x + y + z);
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * m.M41 + p.Y * m.M42 + p.Z * m.M43 + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>
    /// The mesh level for an instance: its largest half side in pixels on screen, from the
    /// view-projection's w row and the pixels per unit at unit depth, against
    /// <see cref="LevelFromPixels"/>.
    /// </summary>
    internal static int LevelFor(in Matrix4x4 m, in Matrix4x4 viewProj, float pixelsPerUnit)
    {
        var x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        var y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        var z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        var w = m.M41 * viewProj.M14 + m.M42 * viewProj.M24 + m.M43 * viewProj.M34 + viewProj.M44;
        if (w <= 1e-4f) return 0;
        var pixels = 0.5f * MathF.Sqrt(MathF.Max(x, MathF.Max(y, z))) * pixelsPerUnit / w;
        for (var level = 0; level < Levels - 1; level++)
            if (pixels >= LevelFromPixels[level]) return level;
        return Levels - 1;
    }

    public bool IsReady { get; }

    /// <summary>Distance where fog begins, where it is at its thickest, and how thick (0..1).</summary>
    public Vector3 Fog { get; set; } = new(60f, 220f, 0.45f);

    /// <summary>Draws the frame's shapes (depth-tested against one another).</summary>
    public void Draw(RenderFrame frame) => Draw(frame, frame.Shapes);

    /// <summary>
    /// Draws the shapes meant to show over the world labels. The depth the scene left is kept,
    /// so what stands in front still hides them; the labels write no depth, so these go over them.
    /// </summary>
    public void DrawOverlay(RenderFrame frame) => Draw(frame, frame.OverlayShapes);

    private void Draw(RenderFrame frame, List<ShapeDraw> shapes)
    {
        var main = ReferenceEquals(shapes, frame.Shapes);
        if (!IsReady || disposed || shapes.Count == 0)
        {
            if (main) KeepStats(0);
            return;
        }
        foreach (var b in all)
        {
            b.Count = 0;
            b.MirroredCount = 0;
        }
        var viewProj = frame.Camera.View * frame.Camera.Projection;
        ExtractPlanes(viewProj, planes);
        // Pixels per world unit at depth 1: half the screen's height over the projection's y scale.
        var pixelsPerUnit = frame.Camera.Projection.M22 * 0.5f * Math.Max(1, frame.ScreenHeight);
        if (target.Length < shapes.Count)
        {
            // Room for more than now, so a growing shop does not grow these every few frames.
            var room = (int)BitOperations.RoundUpToPowerOf2((uint)shapes.Count * 2);
            target = new Batch?[room];
            mirror = new bool[room];
            instances = new Instance[room];
        }
        // First which batch each shape goes to, then each batch's place in the buffer, then the rows.
        for (var i = 0; i < shapes.Count; i++)
        {
            target[i] = null;
            var s = shapes[i];
            var si = (int)s.Shape;
            if ((uint)si >= (uint)ShapeCount) continue;
            ref readonly var m = ref s.World;
            if (!InView(m, planes)) continue;
            var b = (s.Shape is Shape.Box or Shape.Plane ? batches[si] : batches[LevelFor(m, viewProj, pixelsPerUnit) * ShapeCount + si])!;
            var mirrored = b.Closed && Determinant3(m) < 0f;
            if (mirrored) b.MirroredCount++;
            else b.Count++;
            target[i] = b;
            mirror[i] = mirrored;
        }
        var total = 0;
        foreach (var b in all)
        {
            b.Start = total;
            b.Filled = 0;
            b.MirroredFilled = 0;
            total += b.Count + b.MirroredCount;
        }
        for (var i = 0; i < shapes.Count; i++)
        {
            if (target[i] is not { } b) continue;
            ref readonly var s = ref CollectionsMarshal.AsSpan(shapes)[i];
            ref readonly var m = ref s.World;
            ref var it = ref instances[mirror[i] ? b.Start + b.Count + b.MirroredFilled++ : b.Start + b.Filled++];
            it.Row0 = new Vector4(m.M11, m.M12, m.M13, m.M41);
            it.Row1 = new Vector4(m.M21, m.M22, m.M23, m.M42);
            it.Row2 = new Vector4(m.M31, m.M32, m.M33, m.M43);
            var c = s.Color;
            it.Rgba = c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24);
        }

        ref readonly var cam = ref frame.Camera;
        var projection = GlMatrices.ToGlDepth(cam.Projection);
        // Keep rlgl's matrices in step, so any immediate 3D drawing added later lands in the same space.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlMatrices.ToRaylib(projection));
        Rlgl.SetMatrixModelView(GlMatrices.ToRaylib(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locViewProj, GlMatrices.ToRaylib(cam.View * projection));
        var light = frame.Light;
        var dir = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        SetVec3(locLightDir, dir);
        SetVec3(locLightColor, Rgb(light.Color) * light.Intensity);
        SetVec3(locSky, Rgb(light.SkyAmbient));
        SetVec3(locGround, Rgb(light.GroundAmbient));
        SetVec3(locCamera, cam.Position);
        SetVec3(locFogColor, Rgb(cam.ClearColor));
        SetVec3(locFogParams, Fog);

        if (total > 0)
        {
            EnsureCapacity(total);
            fixed (Instance* p = instances) Rlgl.UpdateVertexBuffer(vbo, p, total * sizeof(Instance), 0);
        }
        foreach (var b in all)
        {
            if (b.Count + b.MirroredCount == 0) continue;
            // Closed shapes skip their hidden half, which halves the pixels software GL has to
            // fill; a plane has only one side, so it is never culled.
            if (b.Closed)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
            }
            else Rlgl.DisableBackfaceCulling();
            DrawInstances(b, b.Start, b.Count);
            if (b.MirroredCount > 0)
            {
                Rlgl.SetCullFace(CullBack);
                DrawInstances(b, b.Start + b.Count, b.MirroredCount);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        if (main) KeepStats(shapes.Count);

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private int statShapes;
    private readonly int[] statCounts = new int[Enum.GetValues<Shape>().Length * Levels];

    /// <summary>What the last <see cref="Draw(RenderFrame)"/> sent to GL: instances after culling, and their triangles.</summary>
    public ShapePassStats LastStats
    {
        get
        {
            var list = new List<ShapeBatchStats>();
            var instances = 0;
            long triangles = 0;
            for (var i = 0; i < batches.Length; i++)
            {
                var b = batches[i];
                var n = statCounts[i];
                if (b == null || n == 0) continue;
                instances += n;
                triangles += (long)n * b.Mesh.TriangleCount;
                list.Add(new ShapeBatchStats($"{(Shape)(i % ShapeCount)} {i / ShapeCount}", n, b.Mesh.TriangleCount, b.Mesh.VertexCount));
            }
            return new ShapePassStats(statShapes, instances, triangles, list);
        }
    }

    private void KeepStats(int given)
    {
        statShapes = given;
        for (var i = 0; i < batches.Length; i++) statCounts[i] = batches[i] is { } b ? b.Count + b.MirroredCount : 0;
    }

    /// <summary>Points the instance attributes at <paramref name="first"/> (no base-instance draws in GL 3.3) and draws.</summary>
    private void DrawInstances(Batch b, int first, int count)
    {
        if (count == 0) return;
        var stride = sizeof(Instance);
        Rlgl.EnableVertexArray(b.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        for (var i = 0; i < 3; i++)
            Rlgl.SetVertexAttribute(instanceLocs[i], 4, Rlgl.FLOAT, false, stride, first * stride + i * sizeof(Vector4));
        Rlgl.SetVertexAttribute(instanceLocs[3], 4, Rlgl.UNSIGNED_BYTE, true, stride, first * stride + 3 * sizeof(Vector4));
        if (b.Mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, b.Mesh.VertexCount, count);
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static Batch NewBatch(Mesh mesh, bool closed = true) => new() { Mesh = mesh, Closed = closed };

    /// <summary>Grows the instance buffer (doubling); every mesh points its instance attributes at it when drawn.</summary>
    private void EnsureCapacity(int count)
    {
        if (vbo != 0 && vboCapacity >= count) return;
        var cap = Math.Max(1024, vboCapacity);
        while (cap < count) cap *= 2;
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = Rlgl.LoadVertexBuffer(null, cap * sizeof(Instance), true);
        vboCapacity = cap;
    }

    /// <summary>Turns on the instance attributes of a mesh's vertex array, advancing once per instance.</summary>
    private void EnableInstanceAttributes(Mesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (var i = 0; i < instanceLocs.Length; i++)
        {
            Rlgl.EnableVertexAttribute(instanceLocs[i]);
            Rlgl.SetVertexAttributeDivisor(instanceLocs[i], 1);
        }
        Rlgl.DisableVertexArray();
    }

    private static Mesh Upload(MeshArrays a)
    {
        var mesh = new Mesh { VertexCount = a.VertexCount, TriangleCount = a.Indices.Length / 3 };
        mesh.Vertices = Rl.New<float>((uint)a.Positions.Length);
        mesh.Normals = Rl.New<float>((uint)a.Normals.Length);
        mesh.TexCoords = Rl.New<float>((uint)a.TexCoords.Length);
        mesh.Indices = Rl.New<ushort>((uint)a.Indices.Length);
        a.Positions.CopyTo(new Span<float>(mesh.Vertices, a.Positions.Length));
        a.Normals.CopyTo(new Span<float>(mesh.Normals, a.Normals.Length));
        a.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, a.TexCoords.Length));
        a.Indices.CopyTo(new Span<ushort>(mesh.Indices, a.Indices.Length));
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var b in all) Rl.UnloadMesh(b.Mesh);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        if (Rl.IsShaderValid(shader)) Rl.UnloadShader(shader);
        shader = default;
    }
}
