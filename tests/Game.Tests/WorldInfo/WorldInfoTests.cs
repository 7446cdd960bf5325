/*
 * Steps small scenes frame by frame and checks what the in-world and on-screen notices show, when
 * they end and whether their pooled objects are used again; two small scene helpers are checked
 * the same way. Each class builds its scene before a test runs and tears it down in Dispose. Time
 * moves only through Step, which takes a number of frames, and the tests count 60 frames to a
 * second. Object identity and the pool's free count tell a reused object from a newly made one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Items;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.WorldInfo;

public sealed class MaxedBurstTests : IDisposable
{
    private readonly ItemTestScene scene;
    private readonly Transform player;
    private readonly StackController stack;
    private readonly CapacityUIController capacity;
    private readonly Camera camera;
    /// <summary>
    /// Raised by the ItemAdded handler in the constructor, so it counts burst starts seen at an
    /// add, not frames in which a burst plays.
    /// </summary>
    private int bursts;

    public MaxedBurstTests()
    {
        scene = new ItemTestScene();
        // Bind below passes only the player and the stack, so the controller is never handed this
        // camera; the tagged object stands in the scene before the controller is made.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        player = ItemTestScene.Point("Player", Vector3.Zero);
        stack = scene.Stack(1, 10, 1, new FakeCapacity(3));
        capacity = new GameObject("Capacity").AddComponent<CapacityUIController>();
        capacity.Bind(player, stack);
        // Remembers what the previous add saw, so a burst counts only when an add finds it running
        // and the add before did not. The flag changes on adds alone: after a burst has ended, an
        // add that does not fill the stack must clear it before the next start can count.
        // Subscribing after Bind matters too, as event handlers run in the order they were
        // attached.
        var wasRunning = false;
        // Counts bursts as they start, whatever the frame.
        stack.ItemAdded += () =>
        {
            if (capacity.IsBurstRunning && !wasRunning) bursts++;
            wasRunning = capacity.IsBurstRunning;
        };
        scene.Step();
    }

    public void Dispose()
    {
        scene.Dispose();
    }

    /// <summary>
    /// Steps one frame past the flight time, so the books have finished flying when this returns
    /// and callers can check the burst at once.
    /// </summary>
    private void Add(int n)
    {
        for (var i = 0; i < n; i++) stack.Add(ItemTestScene.Spawn(ItemType.Book), null, true);
        scene.Step(ItemTestScene.FlightFrames + 1);
    }

    private void Remove(int n)
    {
        for (var i = 0; i < n; i++) stack.Remove();
        scene.Step();
    }

    /// <summary>
    /// 1.2 s × 60 gives 72 frames. A burst that lasts longer than that after the caller's own steps
    /// fails here, so lengthening the animation means raising this number.
    /// </summary>
    private void WaitForBurstToEnd()
    {
        scene.Step((int)(1.2f * 60));
        Assert.False(capacity.IsBurstRunning);
    }

    [Fact]
    public void FillingTheStack_ShowsOneBurst_UntilItEnds_AndFillingAgainAfterwardsShowsAnother()
    {
        Add(2);
        Assert.False(capacity.IsBurstRunning);
        Add(1);
        Assert.True(capacity.IsBurstRunning);
        // Kept so that the later checks can tell whether the second burst shows this same object.
        var copy = capacity.MaxedSkeletonAnim!.GameObject;
        Assert.Equal("MAX", copy.GetComponentInChildren<Text>()!.Value);

        // Taken off and topped up while the burst still plays: no second one.
        Remove(1);
        Add(1);
        Assert.Equal(1, bursts);

        WaitForBurstToEnd();
        Assert.False(copy.ActiveSelf);
        // One free copy shows that the ended burst was handed back to the pool and not just
        // hidden.
        Assert.Equal(1, ObjectPool.CountFree(MaxedBurst.Template));
        // Two come off, not one: the stack goes from 3 to 1, the first add of the refill makes 2
        // and clears the handler's flag, and the second makes 3 and counts as a new burst.
        Remove(2);
        Assert.Equal(1, bursts);

        Add(2);
        Assert.Equal(2, bursts);
        Assert.Same(copy, capacity.MaxedSkeletonAnim!.GameObject);
    }

    [Fact]
    public void ABurstShownAgain_MakesNothing_FromItsStartToItsEnd()
    {
        // Spawned before the measured passes, so that making the books does not add to the result.
        var books = new[] { ItemTestScene.Spawn(ItemType.Book), ItemTestScene.Spawn(ItemType.Book), ItemTestScene.Spawn(ItemType.Book) };
        var passes = 0;
        void Burst()
        {
            // The helper decides how often it runs the pass, so the test counts the passes itself
            // for the last check.
            passes++;
            foreach (var book in books) stack.Add(book, null, true);
            scene.Step(ItemTestScene.FlightFrames + 1);
            WaitForBurstToEnd();
            // Empties the stack, so the next pass can add the same three books and fill it again.
            Remove(3);
        }

        var made = Allocations.Steady(Burst);

        Assert.Equal(0, made);
        // Without this, a result of 0 could also come from passes in which no burst started.
        Assert.Equal(passes, bursts);
    }

    [Fact]
    public void TheBurst_FollowsThePlayer_AStepTowardTheCamera()
    {
        Add(3);
        player.Position = new Vector3(4f, 0f, 2f);
        scene.Step(5);

        // The burst sits at the player plus the offset plus one unit toward the camera, with the
        // direction taken from the player's own position. Here camera minus player is (-4, 10,
        // -12), of length about 16.12, so the step is about (-0.25, 0.62, -0.74).
        var toCamera = Vector3.Normalize(camera.Transform.Position - player.Position);
        var at = capacity.MaxedSkeletonAnim!.Transform.Position;
        Assert.True(Vector3.Distance(player.Position + capacity.MaxedAnimOffset + toCamera, at) < 1e-3f, $"burst at {at}");
    }
}

public sealed class QuickInfoTests : IDisposable
{
    private readonly GameTestHost host = new();
    private readonly QuickInfoController toast;
    private readonly Text text;
    private readonly GameObject box;

    public QuickInfoTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        box = new GameObject("Toast", canvas.Transform);
        box.AddComponent<CanvasGroup>();
        text = new GameObject("Text", box.Transform).AddComponent<Text>();
        // The box starts hidden, so an active box later in a test can only come from ShowInfo. The
        // controller sits on an object of its own outside the box and is not switched off with it.
        box.SetActive(false);
        toast = new GameObject("QuickInfo", canvas.Transform).AddComponent<QuickInfoController>();
        toast.InfoText = text;
        toast.Container = box;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A notice lasts 3 s, or 180 frames. The cases land on frames 30, 174 and 186, so the last two
    /// sit just either side of the end; the box is active in all three, and only the text tells
    /// which notice is up.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "first")]
    [InlineData(2.9f, "first")]
    [InlineData(3.1f, "second")]
    public void ASecondNotice_IsDroppedWhileTheFirstShows(float after, string shown)
    {
        toast.ShowInfo("first");
        Assert.True(box.ActiveSelf);
        host.Step((int)MathF.Round(after * 60));
        toast.ShowInfo("second");

        Assert.Equal(shown, text.Value);
        Assert.True(box.ActiveSelf);
        Assert.True(toast.IsUIActive);
    }

    [Fact]
    public void ANotice_StaysFullyShownForASecond_FadesOut_AndIsGoneAfterThree()
    {
        toast.ShowInfo("hello");
        var group = box.GetComponent<CanvasGroup>()!;
        // Checked at frames 55, 120 and 182 in total: still opaque before the first second is
        // over, partly faded at two seconds, gone just after three.
        host.Step(55);
        Assert.Equal(1f, group.Alpha);
        host.Step(65);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        host.Step(62);
        Assert.False(box.ActiveSelf);
        Assert.False(toast.IsUIActive);
        // The alpha is back at 1 once the box is hidden, so the next notice does not start out
        // faded.
        Assert.Equal(1f, group.Alpha);
        Assert.Same(toast, Veltro.Services.Verfices.Request<QuickInfoController>());
    }
}

public sealed class EarningInfoTests : IDisposable
{
    private readonly GameTestHost host;
    private readonly WorldCanvasContainer holders;

    public EarningInfoTests()
    {
        host = new GameTestHost();
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0f, 8f, -8f);
        holders = new GameObject("WorldCanvas").AddComponent<WorldCanvasContainer>();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Hands the click straight to the button, so no pointer position or hit test takes part.
    /// </summary>
    private static void Click(Button b) => b.OnPointerClick(new PointerEventData());

    [Fact]
    public void ALabelWithAnAction_OffersACollectButtonThatWorksOnce()
    {
        var collected = 0;
        var info = EarningInfoPoolManager.SpawnEarningInfo(1234.5, new Vector3(1f, 2f, 3f), () => collected++)!;

        Assert.Equal("1234.5", info.EarningText!.Value);
        Assert.Same(holders.EarningInfoContainer, info.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), info.Transform.Position);
        var button = info.BtnCollect!;
        Assert.True(button.IsInteractable());

        // The second click must not reach the action: the count stays at 1 and the button is no
        // longer interactable.
        Click(button);
        Click(button);
        Assert.Equal(1, collected);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void APooledLabel_IsFoundAgain_AndWithoutAnActionItsButtonIsLeftAsItWas()
    {
        var first = EarningInfoPoolManager.SpawnEarningInfo(2_500_000, Vector3.Zero, null)!;
        Assert.Equal("2.5M", first.EarningText!.Value);
        Assert.False(first.BtnCollect!.GameObject.ActiveSelf);

        // Hands the label back by itself, so the next spawn can take it from the pool; the same
        // component coming back proves the reuse.
        ObjectPool.Return(first.GameObject);
        var again = EarningInfoPoolManager.SpawnEarningInfo(7, Vector3.One, null)!;
        Assert.Same(first, again);
        // Spawning the reused label again must not leave a second entry for it in the dictionary.
        Assert.Single(EarningInfoPoolManager.EarningInfoDict);
        Assert.Equal("7", again.EarningText!.Value);
        Assert.True(again.GameObject.ActiveSelf);
    }
}

public sealed class SceneUtilityTests : IDisposable
{
    private readonly GameTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An animation with a length and no visible effect: 0.25 s is 15 frames, which falls between
    /// the checks at 10 and 20 frames below.
    /// </summary>
    private sealed class Blink : OneShotAnimation
    {
        public Blink() => Duration = 0.25f;

        protected override void OnStep(float t) { }
    }

    [Fact]
    public void AnAuthoringHelper_IsGoneOnceTheSceneRuns()
    {
        var helper = new GameObject("Helper");
        helper.AddComponent<DestroyOnAwake>();
        host.Step();
        Assert.True(helper.IsDestroyed);
    }

    [Fact]
    public void AOneShotEffect_GoesBackToThePool_EachTimeItsAnimationCompletes()
    {
        var template = Templates.Register("Tests/Blink", parent =>
        {
            var root = new GameObject("Blink", parent);
            root.AddComponent<OneShotAnimationDespawner>();
            new GameObject("Anim", root.Transform).AddComponent<Blink>();
            return root;
        });

        // The second round takes the object the first one returned, so it shows that completion
        // still despawns a reused instance. A free count of 1 after both rounds means no second
        // copy was made.
        for (var round = 0; round < 2; round++)
        {
            var go = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
            host.Step();
            go.GetComponentInChildren<Blink>()!.Play();
            host.Step(10);
            Assert.True(go.ActiveSelf);
            host.Step(10);
            Assert.False(go.ActiveSelf);
            Assert.Equal(1, ObjectPool.CountFree(template));
        }
    }
}
