using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>Small lookups the world displays share.</summary>
internal static class WorldInfo
{
    public static bool IsAlive(Transform? t) => t != null && !t.GameObject.IsDestroyed;

    /// <summary>The camera labels turn toward: the game controller's, or the scene's main camera.</summary>
    public static Camera? MainCamera
    {
        get
        {
            var cam = GameController.MainCamera;
            return cam != null && !cam.IsDestroyed && cam.IsActiveAndEnabled ? cam : Camera.Main;
        }
    }

    /// <summary>Turns <paramref name="t"/> to look at the camera, world up as up; nothing without a camera.</summary>
    public static void FaceCamera(Transform t)
    {
        var cam = MainCamera;
        if (cam != null) t.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
