/*
 * Shared helpers for the physics tests: components that record trigger callbacks, factories that
 * place colliders in the scene, and a tolerant vector comparer. Zone and Walker make the two usual
 * sides of a trigger pair, while Build turns a line of text into a collider so that theories can
 * list shapes as data. The factories create GameObjects, so the tests make a TestHost before
 * calling them.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Writes every trigger callback it hears as "enter:other" / "exit:other".</summary>
internal sealed class TriggerLog : Component
{
    /// <summary>
    /// Kept in the order the callbacks arrive, so a test can compare the whole sequence and not
    /// just the counts.
    /// </summary>
    public readonly List<string> Events = new();

    public int Enters => Events.Count(e => e.StartsWith("enter:", StringComparison.Ordinal));

    public int Exits => Events.Count(e => e.StartsWith("exit:", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);
}

/// <summary>Counts callbacks without allocating, for the allocation test.</summary>
internal sealed class TriggerCount : Component
{
    public int Enters;
    public int Exits;

    protected internal override void OnTriggerEnter(Collider other) => Enters++;

    protected internal override void OnTriggerExit(Collider other) => Exits++;
}

internal static class PhysicsFixtures
{
    /// <summary>
    /// The zone has no Rigidbody, so it reports only against colliders that belong to a body.
    /// </summary>
    public static GameObject Zone(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<TriggerLog>();
        return go;
    }

    /// <summary>
    /// The sphere is solid and has a body, so it needs a trigger on the other side to raise events.
    /// </summary>
    public static GameObject Walker(string name, Vector3 position, Vector3 velocity, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<Rigidbody>().Velocity = velocity;
        go.AddComponent<TriggerLog>();
        return go;
    }

    /// <summary>
    /// Builds an object with one collider from a short description such as
    /// "box 0,0,0 s=2,2,2 yaw=45", "sphere 1,0,0 r=0.5 scale=2 c=1,0,0" or
    /// "capsule 0,0,0 r=0.5 h=3 dir=1 roll=90".
    /// </summary>
    public static Collider Build(string description, string name, Vector3 offset)
    {
        // The first part is the shape, the second its position, and the rest are key=value pairs
        // in any order. The offset lets one description be placed twice, far apart.
        var parts = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var go = new GameObject(name);
        go.Transform.Position = ParseVector(parts[1]) + offset;
        Collider c = parts[0] switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => throw new ArgumentException(parts[0]),
        };
        float yaw = 0, roll = 0;
        foreach (var kv in parts.Skip(2))
        {
            var (key, value) = (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]);
            switch (key)
            {
                // The cast makes a size on anything but a box throw, so a mistyped row fails
                // instead of testing the wrong shape.
                case "s": ((BoxCollider)c).Size = ParseVector(value); break;
                // Spheres and capsules both take a radius; the guarded case must come first, or a
                // sphere would reach the capsule cast and throw.
                case "r" when c is SphereCollider s: s.Radius = F(value); break;
                case "r": ((CapsuleCollider)c).Radius = F(value); break;
                case "h": ((CapsuleCollider)c).Height = F(value); break;
                case "dir": ((CapsuleCollider)c).Direction = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "yaw": yaw = F(value); break;
                case "roll": roll = F(value); break;
                case "scale": go.Transform.LocalScale = new Vector3(F(value)); break;
                case "c": c.Center = ParseVector(value); break;
                default: throw new ArgumentException(key);
            }
        }
        // Set once after the loop, so yaw and roll combine whatever their order in the text, and a
        // missing one stays 0.
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, roll);
        return c;
    }

    public static Vector3 ParseVector(string s)
    {
        var p = s.Split(',');
        return new Vector3(F(p[0]), F(p[1]), F(p[2]));
    }

    /// <summary>
    /// Invariant culture keeps "0.5" the same number on machines that use a decimal comma.
    /// </summary>
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}

internal sealed class ApproxVector3(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within tolerance count as equal, so they must share a hash code. Any hash made from
    /// the components could separate two such neighbours; a constant cannot.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
