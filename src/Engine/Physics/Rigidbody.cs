using System.Numerics;

namespace Engine;

/// <summary>
/// Makes an object a moving body: once per frame the physics step moves it by its velocity
/// (and gravity when asked), and its colliders, with those of its children, start reporting
/// trigger enters and exits. There is no collision response: bodies pass through each other.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsWorld? world;
    private Vector3 pendingMove;
    private bool hasPendingMove;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Moved only by game code or <see cref="MovePosition"/>; velocity and gravity are ignored.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Adds the world's gravity (−9.81 on Y by default) to the velocity every step.</summary>
    public bool UseGravity { get; set; }

    /// <summary>
    /// Puts the body at <paramref name="position"/> in the next physics step (instead of moving by
    /// velocity in that step), so trigger tests of that step see it there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        pendingMove = position;
        hasPendingMove = true;
    }

    protected internal override void OnEnable()
    {
        world = EngineContext.Current.Physics;
        world.Register(this);
    }

    protected internal override void OnDisable() => world?.Unregister(this);

    /// <summary>Semi-implicit Euler: gravity changes the velocity first, then the velocity moves the body.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (hasPendingMove)
        {
            hasPendingMove = false;
            Transform.Position = pendingMove;
            return;
        }
        if (IsKinematic) return;
        if (UseGravity) Velocity += gravity * dt;
        var v = Velocity;
        if (v == Vector3.Zero || dt == 0f) return;
        Transform.Position += v * dt;
    }
}
