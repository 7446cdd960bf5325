/*
 * Runs the object pool inside a live engine host and checks which copy is handed out, where it is
 * placed and in what order its components are told. The probe components append strings to one
 * static list, so one comparison covers the calls of a whole object and their order. A test that
 * reads the list assigns a new one before it takes a copy. The TestHost comes first in each test,
 * before the static pool and template calls.
 */
using System.Numerics;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class ObjectPoolTests
{
    private sealed class Shot : Component, IPoolable
    {
        /// <summary>
        /// Shared by both probe components, so their calls land in one sequence. Being static, it
        /// outlives a test; stale entries go only when a test assigns a new list.
        /// </summary>
        public static List<string> Calls = new();

        protected internal override void Awake() => Calls.Add($"{GameObject.Name}:Awake");

        protected internal override void OnEnable() => Calls.Add($"{GameObject.Name}:OnEnable");

        protected internal override void OnDisable() => Calls.Add($"{GameObject.Name}:OnDisable");

        /// <summary>
        /// Writes the world X as it is during the call, so "Taken@5" shows the copy was already
        /// placed when the callback ran.
        /// </summary>
        public void OnTakenFromPool() => Calls.Add($"{GameObject.Name}:Taken@{Transform.Position.X}");

        public void OnReturnedToPool() => Calls.Add($"{GameObject.Name}:Returned");
    }

    private sealed class Trail : Component, IPoolable
    {
        public void OnTakenFromPool() => Shot.Calls.Add("trail:Taken");

        public void OnReturnedToPool() => Shot.Calls.Add("trail:Returned");
    }

    /// <summary>
    /// The build hands the given parent straight to the root object, so whoever builds the copy
    /// decides where it first lives.
    /// </summary>
    private static Template ShotTemplate() => Templates.Register("Fx/Shot", parent =>
    {
        var go = new GameObject("shot", parent);
        go.AddComponent<Shot>();
        var trail = new GameObject("trail", go.Transform);
        // The child is never activated, yet trail entries are expected in the call lists: pool
        // callbacks must reach components on inactive objects too.
        trail.SetActive(false);
        trail.AddComponent<Trail>();
        return go;
    });

    [Fact]
    public void TakeReturnTake_ReusesObjectAndCallsPoolableOnEveryComponent()
    {
        using var t = new TestHost();
        Shot.Calls = new();
        var template = ShotTemplate();
        var first = ObjectPool.Take(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(t.Context.Scenes.ActiveScene, first.Scene);

        ObjectPool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, ObjectPool.CountFree(template));

        var parent = new GameObject("gun").Transform;
        var second = ObjectPool.Take(template, new Vector3(5, 0, 0), Quaternion.Identity, parent);
        Assert.Same(first, second);
        Assert.Same(parent, second.Transform.Parent);
        Assert.Equal(5f, second.Transform.Position.X, 5);
        Assert.Equal(0, ObjectPool.CountFree(template));
        // One Awake for two takes shows the reuse. Returned comes before OnDisable, so a component
        // is told while still enabled, and Taken comes after OnEnable.
        Assert.Equal(new[]
        {
            "shot:Awake", "shot:OnEnable", "shot:Taken@1", "trail:Taken",
            "shot:Returned", "trail:Returned", "shot:OnDisable",
            "shot:OnEnable", "shot:Taken@5", "trail:Taken",
        }, Shot.Calls);

        // Back to a root of the active scene, not of the pool's kept holder.
        ObjectPool.Return(second);
        var third = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Null(third.Transform.Parent);
        Assert.Same(t.Context.Scenes.ActiveScene, third.Scene);
    }

    [Fact]
    public void Return_TwiceForeignOrDestroyed_LoggedAndIgnored()
    {
        using var t = new TestHost();
        var template = ShotTemplate();
        var a = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
        var b = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
        using var log = new LogRecorder();

        ObjectPool.Return(a);
        ObjectPool.Return(a);
        ObjectPool.Return(new GameObject("stranger"));
        EngineObject.DestroyImmediate(b);
        ObjectPool.Return(b);

        // One warning each for the second return of a, the stranger and the destroyed b. The first
        // return of a is valid and logs none.
        Assert.Equal(3, log.Warnings.Count());
        Assert.Equal(1, ObjectPool.CountFree(template));
        Assert.Same(a, ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity));
        // The copy a is in use again here. Had the second return been stored, the pool would hand
        // the same object to two users.
        Assert.NotSame(a, ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Preload_BuildsInactiveCopiesUnderParentThatWakeOnlyWhenTaken()
    {
        using var t = new TestHost();
        Shot.Calls = new();
        var template = ShotTemplate();
        var holder = new GameObject("holder").Transform;
        ObjectPool.Preload(template, 3, holder);

        Assert.Equal(3, ObjectPool.CountFree(template));
        Assert.Equal(3, holder.ChildCount);
        Assert.All(holder.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // The copies are built with their components but stay inactive, so not even Awake has run;
        // it waits for the first take.
        Assert.Empty(Shot.Calls);

        var go = ObjectPool.Take(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(new[] { "shot:Awake", "shot:OnEnable", "shot:Taken@2", "trail:Taken" }, Shot.Calls);
        // No parent was passed to Take, so the copy left the holder: 3 - 1 = 2.
        Assert.Equal(2, holder.ChildCount);

        ObjectPool.Return(go);
        // A returned copy goes back under the parent named in Preload, not merely to any inactive
        // place.
        Assert.Same(holder, go.Transform.Parent);
        Assert.Equal(3, ObjectPool.CountFree(template));
    }

    [Fact]
    public void FreeCopyDestroyed_DroppedAndTakeBuildsNew()
    {
        using var t = new TestHost();
        var template = ShotTemplate();
        var holder = new GameObject("holder");
        ObjectPool.Preload(template, 2, holder.Transform);

        // The preload parent's scene goes away with its copies.
        t.Context.Scenes.Register("next", _ => { });
        // The holder belongs to the scene being replaced, so both free copies are destroyed while
        // the pool still lists them.
        t.Context.Scenes.LoadScene("next");

        var fresh = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveInHierarchy);
        // The two dead copies are no longer counted, and the new one is in use, which leaves 0.
        Assert.Equal(0, ObjectPool.CountFree(template));
    }
}
