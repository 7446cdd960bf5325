namespace Engine;

/// <summary>Trigger zones, bodies and rays of one engine. (Placeholder: filled in by the physics work.)</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(EngineContext ctx) { }

    /// <summary>Once per frame: integrate body velocities, then report trigger enters and exits.</summary>
    internal void Step(float deltaTime) { }
}

/// <summary>A shape that is a trigger zone or the shape of a body. (Placeholder.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
