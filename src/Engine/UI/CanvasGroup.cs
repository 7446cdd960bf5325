namespace Engine.UI;

/// <summary>
/// Fades, blocks or disables a whole subtree: <see cref="Alpha"/> multiplies every graphic
/// below it, nested groups multiply, and <see cref="IgnoreParentGroups"/> starts afresh.
/// An element with alpha 0 still takes the pointer unless <see cref="BlocksRaycasts"/> is off.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, nothing below takes the pointer: hits fall through to what is behind.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => UiNode.Set(this, ref blocksRaycasts, value);
    }

    private bool blocksRaycasts = true;

    /// <summary>When off, buttons and other controls below ignore presses and look disabled.</summary>
    public bool Interactable { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => UiNode.Set(this, ref ignoreParentGroups, value);
    }

    private bool ignoreParentGroups;

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    /// <summary>Whether every active group from <paramref name="t"/> up allows interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : Component
{
    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);
}
