using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class HierarchyTests
{
    private sealed class Probe : Component { }

    private interface IMarked { }

    private sealed class MarkedProbe : Component, IMarked { }

    private sealed class Lone : Component, IMarked { }

    /// <summary>
    /// A scene-wide search for a kind with no instance or one is answered from the engine's list
    /// of live components: it must find what the walk of the scenes finds, whatever state the one
    /// instance is in.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("active")]
    [InlineData("inactive")]
    [InlineData("under an inactive parent")]
    [InlineData("disabled")]
    [InlineData("destroy pending")]
    [InlineData("destroyed")]
    [InlineData("kept across loads")]
    [InlineData("scene unloaded")]
    [InlineData("two")]
    public void FindObjectOfType_OfAKindWithNoneOrOne_FindsWhatTheWalkFinds(string state)
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Level", _ => { });
        t.Host.Scenes.LoadScene("Level");
        var parent = new GameObject("parent");
        new GameObject("other", parent.Transform).AddComponent<Probe>();
        Lone? lone = null;
        if (state != "none") lone = new GameObject("lone", parent.Transform).AddComponent<Lone>();
        switch (state)
        {
            case "inactive": lone!.GameObject.SetActive(false); break;
            case "under an inactive parent": parent.SetActive(false); break;
            case "disabled": lone!.Enabled = false; break;
            case "destroy pending": EngineObject.Destroy(lone); break;
            case "destroyed": EngineObject.DestroyImmediate(lone); break;
            case "kept across loads":
                lone!.Transform.SetParent(null);
                lone.GameObject.DontDestroyOnLoad();
                break;
            case "scene unloaded": t.Host.Scenes.LoadScene("Level"); break;
            case "two": new GameObject("second").AddComponent<Lone>(); break;
        }

        foreach (var includeInactive in new[] { false, true })
        {
            Lone? walked = null;
            IMarked? walkedMarked = null;
            foreach (var scene in t.Host.Scenes.LoadedScenes.Append(t.Host.Scenes.Persistent))
                foreach (var root in scene.RootObjects)
                {
                    walked ??= root.GetComponentInChildren<Lone>(includeInactive);
                    walkedMarked ??= root.GetComponentInChildren<IMarked>(includeInactive);
                }
            Assert.Same(walked, EngineObject.FindObjectOfType<Lone>(includeInactive));
            Assert.Same(walkedMarked, EngineObject.FindObjectOfType<IMarked>(includeInactive));
            Assert.Equal(walked == null ? 0 : state == "two" ? 2 : 1, EngineObject.FindObjectsOfType<Lone>(includeInactive).Count);
        }
    }

    [Fact]
    public void GetComponentsInChildren_HierarchyOrder_InactiveOnlyOnRequest()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var b = new GameObject("b", root.Transform);
        foreach (var go in new[] { b, a1, root, a }) go.AddComponent<Probe>();
        a.SetActive(false);

        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Probe>().Select(p => p.GameObject.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.GameObject.Name));
        Assert.Null(a1.GetComponentInParent<Probe>() is { } p1 && p1.GameObject == a ? p1 : null);
        Assert.Same(root, a1.GetComponentInParent<Probe>(includeInactive: false)?.GameObject is { } g && g == root ? g : null);
    }

    [Fact]
    public void GetComponent_ByInterface_FindsImplementer()
    {
        using var t = new TestHost();
        var go = new GameObject("x");
        go.AddComponent<Probe>();
        var m = go.AddComponent<MarkedProbe>();
        Assert.Same(m, go.GetComponent<IMarked>());
    }

    [Fact]
    public void Transform_ParentMovesChild_AndWorldPoseKeptOnReparent()
    {
        using var t = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90° about up takes forward (+Z) to right (+X) in a left-handed world.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        parent.Transform.Position = Vector3.Zero;
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
    }

    /// <summary>
    /// A grandchild's world rotation and inverse matrix are kept between changes: once read, they
    /// must follow a grandparent's turn, a reparenting and a leaf's own turn, as worked out afresh.
    /// </summary>
    [Fact]
    public void Transform_KeptWorldRotationAndInverse_FollowEveryChangeAbove()
    {
        using var t = new TestHost();
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        mid.Transform.LocalPosition = new Vector3(0, 0, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        void Check()
        {
            static Quaternion Fresh(Transform x) => x.Parent == null ? x.LocalRotation : Quaternion.Normalize(Fresh(x.Parent) * x.LocalRotation);
            var fresh = Fresh(leaf.Transform);
            Assert.Equal(fresh, leaf.Transform.Rotation);
            Matrix4x4.Invert(leaf.Transform.LocalToWorld, out var inverse);
            AssertNear(Vector3.Transform(new Vector3(3, 4, 5), inverse), leaf.Transform.InverseTransformPoint(new Vector3(3, 4, 5)));
        }

        Check();
        top.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        Check();
        leaf.Transform.SetParent(top.Transform, false);
        Check();
        leaf.Transform.LocalRotation = MathUtil.FromEuler(30, 0, 0);
        Check();
        top.Transform.Position = new Vector3(5, 0, 0);
        Check();
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, -1)]
    [InlineData(0.3, 0.8, 0.2)]
    public void LookAt_PointsForwardAtTarget(float x, float y, float z)
    {
        using var t = new TestHost();
        var go = new GameObject("l");
        go.Transform.Position = new Vector3(1, 2, 3);
        var target = go.Transform.Position + new Vector3(x, y, z);
        go.Transform.LookAt(target);
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), go.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 15)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Destroy_DuringUpdate_TakesEffectAtEndOfFrame_ChildrenToo()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        EngineObject.Destroy(root);
        Assert.False(child.IsDestroyed);
        Assert.NotNull(GameObject.Find("root"));
        t.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("root"));
    }

    [Fact]
    public void Destroy_WithDelay_WaitsForGameTime()
    {
        using var t = new TestHost(dt: 0.1f);
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.35f);
        t.Step(3);
        Assert.False(go.IsDestroyed);
        t.Step(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Singleton_SecondCopy_DestroysItsObject()
    {
        using var t = new TestHost();
        var first = new GameObject("one").AddComponent<OnlyOne>();
        var second = new GameObject("two").AddComponent<OnlyOne>();
        t.Step();
        Assert.Same(first, OnlyOne.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Singleton_BelongsToItsEngine_ANewEngineStartsWithoutOne_AndADestroyedCopyIsNoInstance()
    {
        using (var t = new TestHost())
        {
            var first = new GameObject("one").AddComponent<OnlyOne>();
            Assert.Same(first, OnlyOne.Instance);
            EngineObject.Destroy(first.GameObject);
            t.Step();
            Assert.Null(OnlyOne.Instance);
            new GameObject("again").AddComponent<OnlyOne>();
        }
        using var next = new TestHost();
        Assert.Null(OnlyOne.Instance);
    }

    private sealed class OnlyOne : Singleton<OnlyOne> { }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
