using System.Numerics;
using Engine;
using Veltro.Helpers;

namespace Veltro.Controllers;

/// <summary>A world object that wants to hear when a press on it begins.</summary>
public interface IBeginTouchHandler
{
    /// <summary><paramref name="position"/> is the window pixel of the press.</summary>
    void OnTouchBegan(Vector2 position);
}

/// <summary>A world object that wants to hear when a press on it ends.</summary>
public interface IEndTouchHandler
{
    void OnTouchEnded(Vector2 position);
}

/// <summary>
/// Passes presses and releases on world objects to the objects that want them: a ray from
/// the camera through the pointer, against <see cref="LayerMask"/>. A press that begins on
/// the interface is not the world's, from the press to its release.
/// </summary>
public class WorldTapRouter : Component
{
    private readonly List<IBeginTouchHandler> beginHandlers = new();
    private readonly List<IEndTouchHandler> endHandlers = new();
    private bool pointerWasOnUI;

    /// <summary>The camera the rays start from; the main camera when empty.</summary>
    public Camera? CurrCamera { get; set; }

    public int LayerMask { get; set; } = Engine.LayerMask.Everything;

    public bool PointerWasOnUI => pointerWasOnUI;

    protected override void Update()
    {
        if (Input.PointerDown) Pressed(Input.PointerPosition);
        if (Input.PointerUp) Released(Input.PointerPosition);
    }

    public void Pressed(Vector2 position)
    {
        if (InputHelper.IsPointerOverUIObject(position))
        {
            pointerWasOnUI = true;
            return;
        }
        pointerWasOnUI = false;
        var hit = Cast(position);
        if (hit == null) return;
        beginHandlers.Clear();
        hit.GetComponents(beginHandlers);
        foreach (var h in beginHandlers) h.OnTouchBegan(position);
    }

    public void Released(Vector2 position)
    {
        if (pointerWasOnUI) return;
        var hit = Cast(position);
        if (hit == null) return;
        endHandlers.Clear();
        hit.GetComponents(endHandlers);
        foreach (var h in endHandlers) h.OnTouchEnded(position);
    }

    private GameObject? Cast(Vector2 position)
    {
        var cam = CurrCamera != null && !CurrCamera.IsDestroyed ? CurrCamera : Camera.Main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(position);
        return Physics.Raycast(ray, out var hit, cam.FarClip - cam.NearClip, LayerMask) ? hit.Collider.GameObject : null;
    }
}
