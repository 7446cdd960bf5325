using System.Numerics;
using Engine.Raylib;
using Xunit;

namespace Engine.Raylib.Tests;

public class GlMatricesTests
{
    public static TheoryData<string> Projections => new() { "perspective", "orthographic" };

    private static Matrix4x4 Make(string kind) => kind == "perspective"
        ? Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 0.5625f, 0.1f, 500f)
        : Matrix4x4.CreateOrthographicLeftHanded(10f, 18f, 0.1f, 500f);

    [Theory]
    [MemberData(nameof(Projections))]
    public void ToGlDepth_NearAndFar_MapToMinusOneAndOne(string kind)
    {
        var gl = GlMatrices.ToGlDepth(Make(kind));
        static float Ndc(Matrix4x4 m, Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(gl, new Vector3(0.3f, 0.2f, 0.1f)), 3);
        Assert.Equal(1f, Ndc(gl, new Vector3(0.3f, 0.2f, 500f)), 3);
        Assert.InRange(Ndc(gl, new Vector3(0, 0, 20f)), -1f, 1f);
        // x, y and w are left as they were, so nothing moves on screen.
        var p = new Vector4(1.5f, -2f, 7f, 1f);
        var a = Vector4.Transform(p, Make(kind));
        var b = Vector4.Transform(p, gl);
        Assert.Equal(a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
        Assert.Equal(a.W, b.W, 4);
    }
}

public class MeshBuilderTests
{
    private static Vector3 V(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    [Theory]
    [InlineData(3, 1)]
    [InlineData(24, 6)]
    public void Capsule_Geometry_UnitRadiusHeightTwoOutwardCounterClockwise(int slices, int rings)
    {
        var m = MeshBuilder.Capsule(slices, rings);
        Assert.True(m.VertexCount > 0);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.VertexCount * 2, m.TexCoords.Length);
        Assert.Equal(0, m.Indices.Length % 3);
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        for (var i = 0; i < m.VertexCount; i++)
        {
            var p = V(m.Positions, i);
            var n = V(m.Normals, i);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.5001f);
            Assert.Equal(1f, n.Length(), 3);
            // On a capsule, the normal points from the nearest point of the axis segment.
            var axis = new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0);
            Assert.True(Vector3.Dot(n, p - axis) > 0.49f, $"normal {n} at {p} does not point outward");
        }
        Assert.Equal(-1f, minY, 4);
        Assert.Equal(1f, maxY, 4);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            Assert.All(new[] { m.Indices[t], m.Indices[t + 1], m.Indices[t + 2] }, i => Assert.InRange(i, 0, m.VertexCount - 1));
            var a = V(m.Positions, m.Indices[t]);
            var b = V(m.Positions, m.Indices[t + 1]);
            var c = V(m.Positions, m.Indices[t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, "degenerate triangle");
            // Counter-clockwise seen from outside: the face normal points away from the axis.
            var centre = (a + b + c) / 3f;
            var axis = new Vector3(0, Math.Clamp(centre.Y, -0.5f, 0.5f), 0);
            Assert.True(Vector3.Dot(face, centre - axis) > 0f, $"triangle {t / 3} winds inward");
        }
    }

    public static TheoryData<string, int> RoundShapes => new()
    {
        { "sphere", 6 }, { "sphere", 20 }, { "cylinder", 6 }, { "cylinder", 20 }, { "cone", 6 }, { "cone", 20 },
    };

    private static MeshArrays Make(string shape, int slices) => shape switch
    {
        "sphere" => MeshBuilder.Sphere(slices, Math.Max(2, slices * 2 / 3)),
        "cylinder" => MeshBuilder.Cylinder(slices),
        _ => MeshBuilder.Cone(slices),
    };

    /// <summary>
    /// Unit shapes for the 3D pass: inside the unit cube and touching each of its faces, every
    /// triangle counter-clockwise seen from outside (the pass culls by winding), and the surface
    /// closed (each edge shared by two triangles), so no face is missing from any side.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void RoundShapes_UnitSizedClosedOutwardFacing(string shape, int slices)
    {
        var m = Make(shape, slices);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, V(m.Positions, i));
            max = Vector3.Max(max, V(m.Positions, i));
            Assert.Equal(1f, V(m.Normals, i).Length(), 3);
        }
        Assert.Equal(-0.5f, min.Y, 4);
        Assert.Equal(0.5f, max.Y, 4);
        // An odd number of rings has no ring on the equator, so the widest one falls a little short.
        Assert.InRange(max.X, 0.48f, 0.5001f);
        Assert.InRange(min.X, -0.5001f, -0.45f);
        // Edges by position (the seam and the caps repeat positions with other normals).
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = V(m.Positions, m.Indices[t]);
            var b = V(m.Positions, m.Indices[t + 1]);
            var c = V(m.Positions, m.Indices[t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, "degenerate triangle");
            // Outward: the face normal agrees with the corners' own normals.
            var corners = V(m.Normals, m.Indices[t]) + V(m.Normals, m.Indices[t + 1]) + V(m.Normals, m.Indices[t + 2]);
            Assert.True(Vector3.Dot(face, corners) > 0f, $"{shape} triangle {t / 3} winds inward");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var (kp, kq) = (Key(p), Key(q));
                var key = kp.CompareTo(kq) < 0 ? (kp, kq) : (kq, kp);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges, e => Assert.Equal(2, e.Value));
    }

    [Fact]
    public void Weld_SharedCorners_JoinedButSplitNormalsKept()
    {
        // Two triangles of a quad (4 corners, 6 vertices) plus a seventh vertex on a shared
        // position with another normal, as on a cube's edge: that one must stay separate.
        float[] pos = { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 0, 0, 1, 1, 0, 0, 1, 0, 1, 1, 0 };
        float[] nrm = { 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 1, 0, 0 };
        var w = MeshBuilder.Weld(pos, nrm, default);
        Assert.Equal(5, w.VertexCount);
        Assert.Equal(7, w.Indices.Length);
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal(V(pos, i), V(w.Positions, w.Indices[i]));
            Assert.Equal(V(nrm, i), V(w.Normals, w.Indices[i]));
        }
    }

    [Fact]
    public void CentreOnOrigin_StandingShape_MovedToMiddle()
    {
        float[] cone = { -0.5f, 0, 0, 0.5f, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0, 0, -0.5f };
        var moved = MeshBuilder.CentreOnOrigin(cone);
        Assert.Equal(new Vector3(0, 0.5f, 0), moved);
        Assert.Equal(-0.5f, cone[1]);
        Assert.Equal(0.5f, cone[7]);
        Assert.Equal(0f, cone[0] + cone[3]);
    }
}
