/*
 * Checks the object tree: component searches, transforms with their kept world values, delayed
 * destruction and singletons. Tests that make objects open a TestHost first, since new objects and
 * the static searches belong to the engine running at the time. Shortcuts in the engine are
 * compared with a slower answer worked out here, by walking the scene roots or by combining local
 * values up the parent chain.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class HierarchyTests
{
    private sealed class Probe : Component { }

    /// <summary>
    /// Carried by two unrelated components, so that a search by interface has to gather more than
    /// one class.
    /// </summary>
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
        // The scene builds nothing itself, so it holds just what the test adds, and loading it
        // again leaves it empty.
        t.Host.Scenes.Register("Level", _ => { });
        t.Host.Scenes.LoadScene("Level");
        var parent = new GameObject("parent");
        // Another kind of component on a sibling, which a search for Lone or IMarked must pass
        // over.
        new GameObject("other", parent.Transform).AddComponent<Probe>();
        Lone? lone = null;
        if (state != "none") lone = new GameObject("lone", parent.Transform).AddComponent<Lone>();
        switch (state)
        {
            case "inactive": lone!.GameObject.SetActive(false); break;
            case "under an inactive parent": parent.SetActive(false); break;
            case "disabled": lone!.Enabled = false; break;
            // No frame is run after this, so the search sees the component marked for destruction
            // but still there.
            case "destroy pending": EngineObject.Destroy(lone); break;
            case "destroyed": EngineObject.DestroyImmediate(lone); break;
            case "kept across loads":
                // Made a root first, so that it is kept by itself and its parent stays in the
                // level. It is then found through the persistent scene.
                lone!.Transform.SetParent(null);
                lone.GameObject.DontDestroyOnLoad();
                break;
            // Replaces the level, and lone goes with the old one although the variable still
            // refers to it.
            case "scene unloaded": t.Host.Scenes.LoadScene("Level"); break;
            case "two": new GameObject("second").AddComponent<Lone>(); break;
        }

        foreach (var includeInactive in new[] { false, true })
        {
            // The first match wins, in the order of loaded scenes, then the persistent one, then
            // roots and their children. That makes it the reference for which instance a search
            // should return.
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
            // Both instances in "two" are active, so 2 holds with either flag. Otherwise the count
            // follows from whether the walk found one.
            Assert.Equal(walked == null ? 0 : state == "two" ? 2 : 1, EngineObject.FindObjectsOfType<Lone>(includeInactive).Count);
        }
    }

    /// <summary>
    /// A scene-wide search for a kind with a few instances is answered from the live lists and
    /// put in order: it must list what the walk of the scenes lists, in the walk's order, though
    /// the objects were made in another order and moved about.
    /// </summary>
    [Theory]
    [InlineData("as made")]
    [InlineData("siblings moved")]
    [InlineData("inactive branch")]
    [InlineData("destroy pending")]
    [InlineData("kept across loads")]
    [InlineData("two scenes")]
    public void FindObjectsOfType_OfAKindWithAFew_ListsWhatTheWalkListsInItsOrder(string state)
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Level", _ => { });
        t.Host.Scenes.Register("Extra", _ => { });
        t.Host.Scenes.LoadScene("Level");
        // The tree is late, then early with middle (holding deep) and side. The walk meets the
        // MarkedProbes as late, middle, deep, side, while they are added below as deep, side,
        // late, middle, so an answer in order of creation would fail.
        var late = new GameObject("late root");
        var early = new GameObject("early root");
        var deep = new GameObject("deep", new GameObject("middle", early.Transform).Transform);
        var side = new GameObject("side", early.Transform);
        // Made children first, parents last, and two of a kind on one object.
        deep.AddComponent<MarkedProbe>();
        side.AddComponent<Lone>();
        side.AddComponent<MarkedProbe>();
        late.AddComponent<MarkedProbe>();
        early.AddComponent<Lone>();
        deep.Transform.Parent!.GameObject.AddComponent<MarkedProbe>();
        switch (state)
        {
            case "siblings moved":
                // Side now comes before middle, so the walk gives late, side, middle, deep.
                side.Transform.SetSiblingIndex(0);
                late.Transform.SetSiblingIndex(0);
                break;
            // Switches off middle and with it deep, which leaves late and side unless inactive
            // objects are asked for.
            case "inactive branch": deep.Transform.Parent!.GameObject.SetActive(false); break;
            case "destroy pending": EngineObject.Destroy(side); break;
            case "kept across loads": early.DontDestroyOnLoad(); break;
            case "two scenes":
                // Additive loading keeps the first scene, so matches from two scenes have to be
                // put in order.
                t.Host.Scenes.LoadScene("Extra", LoadSceneMode.Additive);
                new GameObject("in the second scene").AddComponent<MarkedProbe>();
                // Puts early ahead of late within their own scene. Sibling order there must not
                // mix with the order of the scenes.
                early.Transform.SetSiblingIndex(0);
                break;
        }

        foreach (var includeInactive in new[] { false, true })
        {
            var walked = new List<MarkedProbe>();
            var walkedMarked = new List<IMarked>();
            foreach (var scene in t.Host.Scenes.LoadedScenes.Append(t.Host.Scenes.Persistent))
                foreach (var root in scene.RootObjects)
                {
                    // One list gathers the finds of many roots, which relies on this overload
                    // adding to the list instead of clearing it.
                    root.GetComponentsInChildren(walked, includeInactive);
                    root.GetComponentsInChildren(walkedMarked, includeInactive);
                }
            // Compares the instances and their order, not just the set.
            Assert.Equal(walked, EngineObject.FindObjectsOfType<MarkedProbe>(includeInactive));
            Assert.Equal(walkedMarked, EngineObject.FindObjectsOfType<IMarked>(includeInactive));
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
        // Added in an order unlike the tree's, so the expected names can only come from the
        // hierarchy.
        foreach (var go in new[] { b, a1, root, a }) go.AddComponent<Probe>();
        // Hides a1 as well, since it sits below a.
        a.SetActive(false);

        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Probe>().Select(p => p.GameObject.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.GameObject.Name));
        // Reads as: whatever is found, it is not the probe on a. Both a1 and a are inactive in the
        // tree, so the search upwards goes past their probes and ends at root, which the next
        // check demands.
        Assert.Null(a1.GetComponentInParent<Probe>() is { } p1 && p1.GameObject == a ? p1 : null);
        Assert.Same(root, a1.GetComponentInParent<Probe>(includeInactive: false)?.GameObject is { } g && g == root ? g : null);
    }

    [Fact]
    public void GetComponent_ByInterface_FindsImplementer()
    {
        using var t = new TestHost();
        var go = new GameObject("x");
        // Added first and without the interface, so returning the first component on the object
        // would fail.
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
        // The offset of 1 is scaled to 2, turned from +Z to +X and moved by 10, which gives the 12
        // expected below.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90° about up takes forward (+Z) to right (+X) in a left-handed world.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        // Without a second argument the world pose is kept, so the local values are rewritten: the
        // local scale becomes 2, which used to come from the parent.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // The old parent moves away, and the child must no longer follow.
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
            // Combines local rotations from the root down without reading a kept world value. The
            // parent stands on the left because a quaternion product applies its right factor
            // first.
            static Quaternion Fresh(Transform x) => x.Parent == null ? x.LocalRotation : Quaternion.Normalize(Fresh(x.Parent) * x.LocalRotation);
            var fresh = Fresh(leaf.Transform);
            // An exact comparison: it holds only if the engine multiplies and normalises in the
            // same steps as Fresh, level by level.
            Assert.Equal(fresh, leaf.Transform.Rotation);
            Matrix4x4.Invert(leaf.Transform.LocalToWorld, out var inverse);
            // The point has three different coordinates, so swapped axes would show. It has a
            // tolerance because the two inverses may round differently.
            AssertNear(Vector3.Transform(new Vector3(3, 4, 5), inverse), leaf.Transform.InverseTransformPoint(new Vector3(3, 4, 5)));
        }

        // This first check also reads the values once, so that they are kept and can go stale.
        // Without it the changes below would prove less.
        Check();
        top.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        Check();
        // With false the local pose is kept, so the leaf's world pose changes as it leaves mid.
        leaf.Transform.SetParent(top.Transform, false);
        Check();
        leaf.Transform.LocalRotation = MathUtil.FromEuler(30, 0, 0);
        Check();
        // A move changes no rotation, but the inverse matrix depends on it.
        top.Transform.Position = new Vector3(5, 0, 0);
        Check();
    }

    /// <summary>
    /// A change marks the tree below once: when every cache of a transform is already stale it
    /// stops there. Whatever a leaf read last (its position, its rotation, its inverse, its
    /// version, nothing) and however the tree above it then changes, several times over, the
    /// leaf must still answer as worked out afresh, and its version must show the change.
    /// </summary>
    [Theory]
    [InlineData("position", "top moved twice")]
    [InlineData("rotation", "top turned twice")]
    [InlineData("rotation", "top turned, mid moved")]
    [InlineData("inverse", "top moved twice")]
    [InlineData("inverse", "mid turned, top scaled")]
    [InlineData("version", "top moved twice")]
    [InlineData("nothing", "top moved twice")]
    [InlineData("top only", "top moved twice")]
    [InlineData("position", "leaf moved under another parent")]
    [InlineData("rotation", "mid moved under the leaf's old root, then turned")]
    public void Transform_ChangesAbove_ReachALeafWhateverItReadLast(string read, string change)
    {
        using var t = new TestHost();
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-3, 1, 0);
        other.Transform.LocalRotation = MathUtil.FromEuler(0, 45, 0);
        mid.Transform.LocalPosition = new Vector3(0, 0, 2);
        mid.Transform.LocalRotation = MathUtil.FromEuler(0, 30, 0);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Numerics matrices act on row vectors, so the local matrix comes first and the parent's
        // after it, the reverse of the quaternion order in FreshTurn.
        static Matrix4x4 Fresh(Transform x) => x.Parent == null ? x.LocalMatrix : x.LocalMatrix * Fresh(x.Parent);
        static Quaternion FreshTurn(Transform x) => x.Parent == null ? x.LocalRotation : Quaternion.Normalize(FreshTurn(x.Parent) * x.LocalRotation);
        // These three reads fill the leaf's kept position, rotation and inverse. The move of top
        // after them makes the kept values out of date, which is the state each row starts from.
        _ = leaf.Transform.Position;
        _ = leaf.Transform.Rotation;
        _ = leaf.Transform.WorldToLocal;
        var version = leaf.Transform.Version;
        top.Transform.Position = new Vector3(0, 0, 1);

        // Brings back one of the leaf's values, or just those of top, and leaves the others stale.
        // In such a mixed state, stopping the marking too early would leave an old value in use.
        // "nothing" matches no case, so there everything stays stale.
        switch (read)
        {
            case "position": _ = leaf.Transform.Position; break;
            case "rotation": _ = leaf.Transform.Rotation; break;
            case "inverse": _ = leaf.Transform.InverseTransformPoint(Vector3.One); break;
            case "version": Assert.NotEqual(version, leaf.Transform.Version); break;
            case "top only": _ = top.Transform.Position; _ = top.Transform.Rotation; break;
        }

        switch (change)
        {
            case "top moved twice":
                top.Transform.Position = new Vector3(4, 0, 0);
                // The second move finds the tree already marked by the first, with no read in
                // between.
                top.Transform.Position = new Vector3(5, 2, 0);
                break;
            case "top turned twice":
                top.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
                top.Transform.LocalRotation = MathUtil.FromEuler(0, 120, 10);
                break;
            case "top turned, mid moved":
                top.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
                mid.Transform.LocalPosition = new Vector3(2, 0, 0);
                break;
            case "mid turned, top scaled":
                mid.Transform.LocalRotation = MathUtil.FromEuler(20, 0, 0);
                top.Transform.LocalScale = new Vector3(2, 1, 3);
                break;
            case "leaf moved under another parent":
                // Keeps the local pose under the new parent. The move that follows must reach the
                // leaf through other, no longer through top.
                leaf.Transform.SetParent(other.Transform, false);
                other.Transform.Position = new Vector3(7, 0, 0);
                break;
            case "mid moved under the leaf's old root, then turned":
                // Keeps mid's world pose and rewrites its local one. The turn of other must then
                // travel through mid to the leaf.
                mid.Transform.SetParent(other.Transform);
                other.Transform.LocalRotation = MathUtil.FromEuler(0, -60, 0);
                break;
        }

        // Compared with the version taken before the first move of top, whichever value was read
        // since.
        Assert.NotEqual(version, leaf.Transform.Version);
        Assert.Equal(FreshTurn(leaf.Transform), leaf.Transform.Rotation);
        AssertNear(Fresh(leaf.Transform).Translation, leaf.Transform.Position);
        Matrix4x4.Invert(Fresh(leaf.Transform), out var inverse);
        AssertNear(Vector3.Transform(new Vector3(3, 4, 5), inverse), leaf.Transform.InverseTransformPoint(new Vector3(3, 4, 5)));
        // Reading the version must not count as a change itself, or two reads in a row would
        // differ.
        Assert.Equal(leaf.Transform.Version, leaf.Transform.Version);
    }

    /// <summary>
    /// The values are an offset from the object, not a target point. They need not have length 1,
    /// so the expected forward is normalised.
    /// </summary>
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
        // Compares the turns and not the angles, since different angles can name the same turn,
        // such as 200° and -160°.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Destroy_DuringUpdate_TakesEffectAtEndOfFrame_ChildrenToo()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        // Only marks the object: until the frame ends, root can still be found and its child is
        // not destroyed.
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
        // Three frames of 0.1 s come to 0.3, short of 0.35; the fourth reaches 0.4 and the object
        // goes.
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
        // The extra copy's object is gone after this frame, while the first stays the instance.
        t.Step();
        Assert.Same(first, OnlyOne.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Singleton_BelongsToItsEngine_ANewEngineStartsWithoutOne_AndADestroyedCopyIsNoInstance()
    {
        // The inner scope disposes the first engine before the next one is made. It ends with a
        // live copy, so an instance kept beyond its engine would show in the last check.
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

    /// <summary>
    /// Allows a distance of 1e-4, as turns built from sines and cosines do not land exactly on
    /// whole numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
