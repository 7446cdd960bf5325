/*
 * Checks how a registered template builds its objects: placement before waking, the scene they end
 * up in, cleanup after a failed build, and which names can be registered or loaded. A probe
 * component notes its parent and position inside Awake, because looking after Instantiate returns
 * could not show which came first. Templates are registered on the running TestHost, so each test
 * starts one before registering.
 */
using System.Numerics;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class TemplateTests
{
    /// <summary>Records what its object looked like when it woke.</summary>
    private sealed class WakeProbe : Component
    {
        public int Awakes;
        public Vector3 PositionAtAwake;
        public Transform? ParentAtAwake;

        protected internal override void Awake()
        {
            // Counted rather than flagged, so waking twice during a build and a later move would
            // be noticed.
            Awakes++;
            PositionAtAwake = Transform.Position;
            ParentAtAwake = Transform.Parent;
        }
    }

    private static Template RegisterCrate() => Templates.Register("Props/Crate", parent =>
    {
        var go = new GameObject("Crate", parent);
        go.AddComponent<WakeProbe>();
        new GameObject("Lid", go.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
        return go;
    });

    [Fact]
    public void Instantiate_WithParent_PlacedAndParentedBeforeItWakes()
    {
        using var t = new TestHost();
        var template = RegisterCrate();
        Assert.Same(template, Resources.Load<Template>("Props/Crate"));

        var shelf = new GameObject("Shelf");
        // The shelf is off the origin so that world and local positions differ: world (1, 2, 3) is
        // local (-9, 2, 3) under it. The position given to Instantiate is therefore proved to be a
        // world position.
        shelf.Transform.Position = new Vector3(10, 0, 0);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var go = template.Instantiate(new Vector3(1, 2, 3), rotation, shelf.Transform);

        Assert.Same(shelf.Transform, go.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), go.Transform.Position) < 1e-5f);
        Assert.True(go.ActiveInHierarchy);
        var probe = go.GetComponent<WakeProbe>()!;
        Assert.Equal(1, probe.Awakes);
        Assert.Same(shelf.Transform, probe.ParentAtAwake);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), probe.PositionAtAwake) < 1e-5f);
        // The child keeps the local offset set in the build; placing the root must not rewrite it.
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.Find("Lid")!.LocalPosition);
    }

    [Fact]
    public void Instantiate_NoParent_RootOfActiveSceneAndFindable()
    {
        using var t = new TestHost();
        var go = RegisterCrate().Instantiate();
        Assert.Null(go.Transform.Parent);
        Assert.Same(t.Context.Scenes.ActiveScene, go.Scene);
        Assert.Contains(go, go.Scene.RootObjects);
        Assert.Same(go, GameObject.Find("Crate"));
        Assert.Equal("Lid", go.Transform.GetChild(0).GameObject.Name);
        // The child must follow its root into the active scene, not stay where the copy was built.
        Assert.Same(go.Scene, go.Transform.GetChild(0).GameObject.Scene);
    }

    [Fact]
    public void Instantiate_BuildThrows_ExceptionReachesCallerAndNothingIsLeftBehind()
    {
        using var t = new TestHost();
        var bad = Templates.Register("Props/Broken", parent =>
        {
            // Half is created under the build parent before the throw, so there is a partly built
            // object to clean up.
            new GameObject("Half", parent).AddComponent<WakeProbe>();
            throw new InvalidOperationException("boom");
        });
        Assert.Throws<InvalidOperationException>(() => bad.Instantiate());
        Assert.Null(EngineObject.FindObjectOfType<WakeProbe>(includeInactive: true));
        // A persistent root that still had a child would be holding the remains of the failed
        // build. An empty root may stay.
        Assert.DoesNotContain(t.Context.Scenes.Persistent.RootObjects, r => r.Transform.ChildCount > 0);

        // The holder still works for the next build.
        Assert.Equal(1, RegisterCrate().Instantiate().GetComponent<WakeProbe>()!.Awakes);
    }

    [Theory]
    [InlineData("Props/Missing")]
    [InlineData("../Props/Crate")]
    public void LoadTemplate_UnknownOrOtherEngine_NullWithOneWarning(string path)
    {
        // Registers the crate on a host that is disposed at once. The later host must not find it,
        // since registrations end with the host they were made on.
        using (new TestHost()) RegisterCrate();
        using var log = new LogRecorder();
        using var t = new TestHost();
        Assert.Null(Resources.Load<Template>("Props/Crate"));
        Assert.Null(Resources.Load<Template>(path));
        Assert.Null(Resources.Load<Template>(path));
        // Three loads over two distinct paths: the crate warns once, and the path loaded twice
        // also warns once.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    public void Register_NotAResourcePath_Throws(string path)
    {
        using var t = new TestHost();
        // The build delegate itself is valid, so the exception can come only from the path, and at
        // registration rather than at first use.
        Assert.Throws<ArgumentException>(() => Templates.Register(path, p => new GameObject("x", p)));
    }
}
