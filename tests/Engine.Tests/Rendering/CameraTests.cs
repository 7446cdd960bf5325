/*
 * Guards the camera's stored view and projection product against going stale. A camera projects a
 * point once, one thing it depends on is changed, and its next projection must equal that of a new
 * camera set up in the same final state. The test host's platform supplies the window size for
 * both cameras.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera Make(string name)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 8f, -6f);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.9f, 0f);
        return cam;
    }

    /// <summary>
    /// The camera keeps its view and projection product between projections: whatever it is made
    /// of changing must show in the next projection, as on a camera that never projected before.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("parent moved")]
    [InlineData("field of view")]
    [InlineData("orthographic")]
    [InlineData("window resized")]
    public void WorldToScreenPoint_AfterAChange_ProjectsAsAFreshCamera(string change)
    {
        using var t = new TestHost();
        t.Platform.ScreenWidth = 540;
        t.Platform.ScreenHeight = 960;
        var parent = new GameObject("rig");
        var used = Make("used");
        used.Transform.SetParent(parent.Transform, true);
        var world = new Vector3(1.5f, 0.5f, 3f);
        // This first projection makes the camera store its product; without it a stale value could
        // not show up later.
        var before = used.WorldToScreenPoint(world);

        void Apply(Camera cam, GameObject? rig)
        {
            switch (change)
            {
                case "moved": cam.Transform.Position += new Vector3(0.5f, 0f, 0.25f); break;
                case "turned": cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.3f, 0.7f, 0f); break;
                // The fresh camera has no rig, so it is moved by the offset the rig gets: moving
                // an unrotated parent from the origin by (2, 0, 1) shifts its child equally.
                case "parent moved": if (rig != null) rig.Transform.Position = new Vector3(2f, 0f, 1f); else cam.Transform.Position += new Vector3(2f, 0f, 1f); break;
                case "field of view": cam.FieldOfView = 40f; break;
                case "orthographic": cam.Orthographic = true; cam.OrthographicSize = 4f; break;
                case "window resized": t.Platform.ScreenWidth = 1080; break;
            }
        }

        Apply(used, parent);
        var after = used.WorldToScreenPoint(world);
        var fresh = Make("fresh");
        // The window belongs to the shared platform and is already resized for both cameras.
        if (change != "window resized") Apply(fresh, null);

        // Shows that the change does affect the projection; otherwise the comparison below would
        // pass even with a stale product.
        Assert.NotEqual(before, after);
        Assert.Equal(fresh.WorldToScreenPoint(world), after);
    }
}
