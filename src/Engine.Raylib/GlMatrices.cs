using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Turns the engine's System.Numerics matrices into what rlgl and GLSL expect. The engine uses
/// row vectors (v × M, translation in M41..M43) and Direct3D-style depth 0..1; raylib's Matrix
/// is the transpose (translation in M14/M24/M34, column vectors) and OpenGL clips depth to −1..1.
/// </summary>
public static class GlMatrices
{
    /// <summary>Maps clip z from 0..w to −w..w (z' = 2z − w), so the near plane is not lost and depth keeps its full range.</summary>
    public static readonly Matrix4x4 DepthZeroToOneToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>An engine projection (depth 0..1) as an OpenGL one (depth −1..1), still in row-vector form.</summary>
    public static Matrix4x4 ToGlDepth(in Matrix4x4 projection) => projection * DepthZeroToOneToGl;

    /// <summary>A row-vector matrix in raylib's layout: the transpose.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
