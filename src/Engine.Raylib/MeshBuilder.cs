using System.Numerics;

namespace Engine.Raylib;

/// <summary>Vertex arrays of a mesh made in code: xyz positions, xyz normals, uv, triangle indices.</summary>
public sealed record MeshArrays(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>Meshes raylib has no generator for.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A capsule along Y: radius 0.5, total height 2 (a unit-high cylinder between two half
    /// spheres), centred on the origin, with smooth outward normals.
    /// </summary>
    public static MeshArrays Capsule(int slices = 20, int capRings = 6)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices));
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings));
        const float radius = 0.5f;
        const float halfBody = 0.5f;
        // Rings from the top pole to the bottom pole; the two equator rings sit at ±halfBody.
        var rings = new List<(float Y, float R, float NY, float NR)>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI * 0.5f * (1f - i / (float)capRings); // 90° at the pole down to 0° at the equator
            rings.Add((halfBody + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var a = -MathF.PI * 0.5f * (i / (float)capRings);
            rings.Add((-halfBody + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        var cols = slices + 1; // the seam is duplicated so texture coordinates can wrap
        var vcount = rings.Count * cols;
        var pos = new float[vcount * 3];
        var nrm = new float[vcount * 3];
        var uv = new float[vcount * 2];
        var v = 0;
        for (var r = 0; r < rings.Count; r++)
        {
            var (y, rr, ny, nr) = rings[r];
            for (var s = 0; s < cols; s++)
            {
                var t = s / (float)slices * MathF.PI * 2f;
                var (sin, cos) = MathF.SinCos(t);
                pos[v * 3] = rr * cos;
                pos[v * 3 + 1] = y;
                pos[v * 3 + 2] = rr * sin;
                var n = Vector3.Normalize(new Vector3(nr * cos, ny, nr * sin));
                nrm[v * 3] = n.X;
                nrm[v * 3 + 1] = n.Y;
                nrm[v * 3 + 2] = n.Z;
                uv[v * 2] = s / (float)slices;
                uv[v * 2 + 1] = r / (float)(rings.Count - 1);
                v++;
            }
        }
        var idx = new List<ushort>();
        for (var r = 0; r < rings.Count - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = r * cols + s;
                var b = a + cols;
                // Counter-clockwise seen from outside, as raylib's own generators wind them.
                if (rings[r].R > 1e-6f) Tri(idx, a, a + 1, b);
                if (rings[r + 1].R > 1e-6f) Tri(idx, a + 1, b + 1, b);
            }
        }
        return new MeshArrays(pos, nrm, uv, idx.ToArray());
    }

    /// <summary>A sphere of radius 0.5 centred on the origin, with smooth normals.</summary>
    public static MeshArrays Sphere(int slices, int rings)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices));
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings));
        var profile = new (float Y, float R, float NY, float NR)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * 0.5f - MathF.PI * i / rings);
            profile[i] = (0.5f * sin, 0.5f * cos, sin, cos);
        }
        var m = new MeshParts();
        m.Lathe(profile, slices);
        return m.ToArrays();
    }

    /// <summary>
    /// A cylinder along Y, radius 0.5 and height 1, centred on the origin: one band of side
    /// faces (more rings would only add vertices, the shading across a straight side is the
    /// same) and two flat caps.
    /// </summary>
    public static MeshArrays Cylinder(int slices)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices));
        var m = new MeshParts();
        m.Lathe([(0.5f, 0.5f, 0f, 1f), (-0.5f, 0.5f, 0f, 1f)], slices);
        m.Disc(0.5f, slices);
        m.Disc(-0.5f, slices);
        return m.ToArrays();
    }

    /// <summary>A cone along Y, base radius 0.5 at y = -0.5 and apex at y = 0.5, with a flat base.</summary>
    public static MeshArrays Cone(int slices)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices));
        // The side leans by the base radius over the height: its normal rises by 0.5 per unit outward.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        var m = new MeshParts();
        m.Lathe([(0.5f, 0f, n.Y, n.X), (-0.5f, 0.5f, n.Y, n.X)], slices);
        m.Disc(-0.5f, slices);
        return m.ToArrays();
    }

    /// <summary>Growing vertex and index lists for the shapes above.</summary>
    private sealed class MeshParts
    {
        private readonly List<float> pos = new();
        private readonly List<float> nrm = new();
        private readonly List<float> uv = new();
        private readonly List<ushort> idx = new();

        private int Count => pos.Count / 3;

        private void Vertex(Vector3 p, Vector3 n, float u, float v)
        {
            pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z);
            nrm.Add(n.X); nrm.Add(n.Y); nrm.Add(n.Z);
            uv.Add(u); uv.Add(v);
        }

        /// <summary>
        /// A surface turned around Y from a profile given top to bottom (height, radius, and the
        /// normal's rise and outward part); a ring of radius 0 is a pole.
        /// </summary>
        public void Lathe(IReadOnlyList<(float Y, float R, float NY, float NR)> profile, int slices)
        {
            var first = Count;
            var cols = slices + 1; // the seam is duplicated so texture coordinates can wrap
            for (var r = 0; r < profile.Count; r++)
            {
                var (y, rr, ny, nr) = profile[r];
                for (var s = 0; s < cols; s++)
                {
                    var (sin, cos) = MathF.SinCos(s / (float)slices * MathF.PI * 2f);
                    Vertex(new Vector3(rr * cos, y, rr * sin), Vector3.Normalize(new Vector3(nr * cos, ny, nr * sin)), s / (float)slices, r / (float)(profile.Count - 1));
                }
            }
            for (var r = 0; r < profile.Count - 1; r++)
            {
                for (var s = 0; s < slices; s++)
                {
                    var a = first + r * cols + s;
                    var b = a + cols;
                    // Counter-clockwise seen from outside, as raylib's own generators wind them.
                    if (profile[r].R > 1e-6f) Tri(idx, a, a + 1, b);
                    if (profile[r + 1].R > 1e-6f) Tri(idx, a + 1, b + 1, b);
                }
            }
        }

        /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up when y is positive and down otherwise.</summary>
        public void Disc(float y, int slices)
        {
            var up = y > 0f;
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = Count;
            Vertex(new Vector3(0f, y, 0f), n, 0.5f, 0.5f);
            for (var s = 0; s < slices; s++)
            {
                var (sin, cos) = MathF.SinCos(s / (float)slices * MathF.PI * 2f);
                Vertex(new Vector3(0.5f * cos, y, 0.5f * sin), n, 0.5f + 0.5f * cos, 0.5f + 0.5f * sin);
            }
            for (var s = 0; s < slices; s++)
            {
                var a = centre + 1 + s;
                var b = centre + 1 + (s + 1) % slices;
                if (up) Tri(idx, centre, b, a);
                else Tri(idx, centre, a, b);
            }
        }

        public MeshArrays ToArrays() => new(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    /// <summary>
    /// Joins corners that share position, normal and texture coordinate into one indexed vertex.
    /// Raylib's sphere, cylinder and cone come unindexed, three vertices per triangle, and the
    /// vertex stage then runs about six times per distinct corner instead of once.
    /// </summary>
    public static MeshArrays Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords)
    {
        var n = positions.Length / 3;
        if (normals.Length < n * 3) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        var hasUv = texCoords.Length >= n * 2;
        var map = new Dictionary<(int, int, int, int, int, int, int, int), ushort>();
        var pos = new List<float>();
        var nrm = new List<float>();
        var uv = new List<float>();
        var idx = new ushort[n];
        static int Q(float v) => (int)MathF.Round(v * 65536f);
        for (var i = 0; i < n; i++)
        {
            var u = hasUv ? texCoords[i * 2] : 0f;
            var w = hasUv ? texCoords[i * 2 + 1] : 0f;
            var key = (Q(positions[i * 3]), Q(positions[i * 3 + 1]), Q(positions[i * 3 + 2]),
                Q(normals[i * 3]), Q(normals[i * 3 + 1]), Q(normals[i * 3 + 2]), Q(u), Q(w));
            if (!map.TryGetValue(key, out var at))
            {
                if (map.Count >= ushort.MaxValue) throw new InvalidOperationException("Too many distinct vertices for 16-bit indices.");
                at = (ushort)map.Count;
                map[key] = at;
                pos.Add(positions[i * 3]); pos.Add(positions[i * 3 + 1]); pos.Add(positions[i * 3 + 2]);
                nrm.Add(normals[i * 3]); nrm.Add(normals[i * 3 + 1]); nrm.Add(normals[i * 3 + 2]);
                uv.Add(u); uv.Add(w);
            }
            idx[i] = at;
        }
        return new MeshArrays(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx);
    }

    /// <summary>Moves positions so their bounding box is centred on the origin (raylib's cylinder and cone stand on y = 0).</summary>
    public static Vector3 CentreOnOrigin(Span<float> positions)
    {
        if (positions.Length < 3) return Vector3.Zero;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var c = (min + max) * 0.5f;
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            positions[i] -= c.X;
            positions[i + 1] -= c.Y;
            positions[i + 2] -= c.Z;
        }
        return c;
    }
}
