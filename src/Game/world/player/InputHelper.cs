using System.Numerics;
using Engine;
using Veltro.Controllers;

namespace Veltro.Helpers;

/// <summary>Questions about the pointer and the interface.</summary>
public static class InputHelper
{
    private sealed class Results
    {
        public readonly List<GameObject> List = new();
    }

    /// <summary>
    /// True when at least one interface element lies under the window pixel. The joystick's
    /// area covers the whole screen only to catch steering presses, so it does not count:
    /// otherwise no tap could ever reach the world.
    /// </summary>
    public static bool IsPointerOverUIObject(Vector2 position)
    {
        var results = EngineContext.Current.GetOrCreate(static _ => new Results()).List;
        results.Clear();
        EngineContext.Current.Ui.RaycastAll(position, results);
        foreach (var go in results)
            if (go.GetComponent<JoystickManager>() == null) return true;
        return false;
    }
}
