/*
 * Checks scene loading and unloading frame by frame: progress, events, which objects survive and
 * when a waiting routine resumes. Scenes are registered as plain builders or as staged ones that
 * yield their progress. An async operation advances only as the test steps the host, which makes
 * exact frame numbers predictable. Destruction is counted by a marker component with a static
 * counter.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it carries over between tests; a test that compares it sets it to 0 first.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Each yield ends one frame's share of the work and gives the progress reached. The last
    /// object is built after the final yield, so 0.5 is not yet the end.
    /// </summary>
    private static IEnumerable<float> Staged(Scene s)
    {
        new GameObject("first").AddComponent<Marker>();
        yield return 0.25f;
        new GameObject("second");
        yield return 0.5f;
        new GameObject("third");
    }

    [Fact]
    public void LoadSceneAsync_Additive_ReportsRisingProgressThenLoadedOnce()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Base", _ => new GameObject("base"));
        t.Host.Scenes.Register("Extra", Staged);
        t.Host.Scenes.LoadScene("Base");
        var loaded = new List<(string, LoadSceneMode, long)>();
        SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m, Time.FrameCount));

        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        var progress = new List<float>();
        var completedAt = -1L;
        op.Completed += _ => completedAt = Time.FrameCount;
        // The frame limit ends the loop if the load never completes, so the test fails instead of
        // hanging.
        while (!op.IsDone && t.Host.Frame < 20)
        {
            t.Step();
            progress.Add(op.Progress);
        }

        // Frame 1 still reports 0, frames 2 and 3 reach the two yields, and frame 4 builds the
        // rest and completes with 1.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 1f }, progress);
        Assert.Equal(new[] { ("Extra", LoadSceneMode.Additive, 4L) }, loaded);
        Assert.Equal(4, completedAt);
        Assert.Equal(new[] { "Base", "Extra" }, t.Context.Scenes.LoadedScenes.Select(s => s.Name));
        // The additive scene received its own objects while it was built, yet the active scene is
        // still the base one.
        Assert.Equal("Base", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "first", "second", "third" }, SceneManager.GetSceneByName("Extra")!.RootObjects.Select(g => g.Name));
    }

    [Fact]
    public void Unload_DestroysContent_AndSingleLoadKeepsPersistentObjects()
    {
        using var t = new TestHost();
        Marker.Destroyed = 0;
        t.Host.Scenes.Register("A", _ =>
        {
            new GameObject("a").AddComponent<Marker>();
            var keep = new GameObject("keep");
            keep.AddComponent<Marker>();
            // Takes the object out of scene A, so replacing A destroys only the marker on "a" and
            // the count is 1, not 2.
            keep.DontDestroyOnLoad();
        });
        t.Host.Scenes.Register("B", Staged);
        t.Host.Scenes.LoadScene("A");
        t.Host.Scenes.LoadScene("B");
        Assert.Equal(1, Marker.Destroyed);
        Assert.NotNull(GameObject.Find("keep"));

        var op = SceneManager.UnloadSceneAsync("B");
        t.Step(2);
        Assert.True(op.IsDone);
        // The second count comes from the marker on "first" in scene B; "keep" is still alive.
        Assert.Equal(2, Marker.Destroyed);
        Assert.Null(SceneManager.GetSceneByName("B"));
    }

    [Fact]
    public void LoadSceneAsync_PlainBuilder_PutsItsObjectsInItsOwnSceneSoUnloadingRemovesThem()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("First", _ => new GameObject("first"));
        t.Host.Scenes.Register("Plain", _ => new GameObject("plain").AddComponent<Marker>());
        t.Host.Scenes.LoadScene("First");

        var op = SceneManager.LoadSceneAsync("Plain");
        t.Step(3);

        Assert.True(op.IsDone);
        // With no mode given, the load replaces the scenes already there, so First is gone.
        Assert.Equal(new[] { "Plain" }, t.Context.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(new[] { "plain" }, SceneManager.GetSceneByName("Plain")!.RootObjects.Select(g => g.Name));
        SceneManager.UnloadSceneAsync("Plain");
        t.Step(2);
        Assert.Null(GameObject.Find("plain"));
    }

    [Fact]
    public void LoadScene_UnknownName_Throws()
    {
        using var t = new TestHost();
        // The unknown name is refused by the call itself; no frame has to run.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nope"));
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 if the routine never resumes, which no frame count can equal.
        /// </summary>
        public long DoneAt = -1;

        public IEnumerator WaitFor(AsyncOperation op)
        {
            yield return op;
            DoneAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Routine_YieldingSceneLoad_ResumesInTheFrameItCompletes()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("S", Staged);
        var w = new GameObject("w");
        w.DontDestroyOnLoad();
        var waiter = w.AddComponent<Waiter>();
        var op = SceneManager.LoadSceneAsync("S", LoadSceneMode.Additive);
        waiter.StartRoutine(waiter.WaitFor(op));
        t.Step(6);
        // The staged load completes in frame 4. Resuming one frame late would give 5, and the six
        // steps leave room for that to show.
        Assert.Equal(4, waiter.DoneAt);
    }
}
