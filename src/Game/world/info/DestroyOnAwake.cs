using Engine;

namespace Veltro.Controllers;

/// <summary>Removes its object the moment it is created: helpers that only exist while a scene is authored.</summary>
public sealed class DestroyOnAwake : Component
{
    protected override void Awake() => Destroy(GameObject);
}

/// <summary>Scene objects that an animation controller shows and hides together.</summary>
#pragma warning disable IDE1006 // the name the design gives it
public sealed class animationRelatedGOs
#pragma warning restore IDE1006
{
    public List<GameObject> GOs { get; set; } = [];
}
