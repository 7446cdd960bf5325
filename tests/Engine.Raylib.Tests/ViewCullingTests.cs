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

    // 960 pixels high: at depth 1 one unit spans half the height times the projection's y scale.
    private static readonly float PixelsPerUnit = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 9f / 16f, 0.1f, 100f).M22 * 480f;

    [Theory]
    [InlineData(1f, 10f, 0)]      // a ball 83 px across: the finest mesh
    [InlineData(0.5f, 10f, 1)]    // 21 px radius
    [InlineData(0.3f, 10f, 2)]    // 12 px
    [InlineData(0.15f, 10f, 3)]   // 6 px
    [InlineData(0.05f, 10f, 4)]   // 2 px
    [InlineData(0.02f, 10f, 5)]   // under a pixel: the coarsest
    [InlineData(0.5f, 40f, 3)]    // the same ball farther away is smaller on screen
    [InlineData(1f, -2f, 0)]      // behind or at the camera: never coarsened
    public void LevelFor_FollowsTheSizeOnScreen(float size, float depth, int expected)
    {
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0f, 0f, depth);
        Assert.Equal(expected, LitShapePass.LevelFor(world, ViewProj, PixelsPerUnit));
    }

    [Fact]
    public void LevelFor_StretchedShape_GoesByItsLongestSide()
    {
        var thin = Matrix4x4.CreateScale(0.05f, 1f, 0.05f) * Matrix4x4.CreateTranslation(0f, 0f, 10f);
        Assert.Equal(0, LitShapePass.LevelFor(thin, ViewProj, PixelsPerUnit));
    }
}
