using System.Numerics;
using Engine.Raylib;
using Xunit;

namespace Engine.Raylib.Tests;

public class ViewCullingTests
{
    // A camera at the origin looking along +Z (left-handed), 60° view, 9:16 window.
    private static readonly Matrix4x4 ViewProj =
        Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 9f / 16f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, 150f, 1f, false)]    // past the far plane
    [InlineData(40f, 0f, 10f, 1f, false)]    // far to the right
    [InlineData(3.7f, 0f, 10f, 1f, true)]    // centre just off the right edge, but its bulk still reaches in
    [InlineData(0f, 0f, -0.5f, 4f, true)]    // a big shape around the camera
    public void InView_KeepsWhatMayShow_DropsWhatCannot(float x, float y, float z, float size, bool expected)
    {
        var planes = new Vector4[6];
        LitShapePass.ExtractPlanes(ViewProj, planes);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(expected, LitShapePass.InView(world, planes));
    }
}
