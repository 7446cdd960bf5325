using Engine;

namespace Veltro.Controllers;

/// <summary>Removes its object the moment it is created: helpers that only exist while a scene is authored.</summary>
public sealed class DestroyOnAwake : Component
{
    protected override void Awake() => Destroy(GameObject);
}

/// <summary>Scene objects that an animation controller shows and hides together.</summary>
public sealed class animationRelatedGOs
{
    public List<GameObject> GOs { get; set; } = [];
}
