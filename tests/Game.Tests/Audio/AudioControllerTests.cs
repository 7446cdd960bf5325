/*
 * Checks which sound and vibration requests reach the devices and what happens to the pooled
 * sources behind them. Each test builds its controllers on an AudioTestHost, makes requests, steps
 * frames and then reads the host's recordings: Started for all that was begun, Live for voices not
 * yet stopped. The cool-down is the main thing to set with care: a played one-shot sound makes the
 * controller drop requests until it runs out, so tests about something else tend to pass 0. Later
 * tests cover the vibration switch and how services with a static Instance treat a second copy.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Services.Audio;
using Xunit;

namespace Game.Tests.Audio;

public sealed class AudioControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own engine
    /// and starts with empty recordings.
    /// </summary>
    private readonly AudioTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Popup and Cash are in each library built here; the extra entities come after them. A sound
    /// is requested by the name of its clip.
    /// </summary>
    private static AudioEntityCollection Sounds(params AudioEntity[] extra) =>
        new([new AudioEntity(AudioTestHost.Clip("Popup")), new AudioEntity(AudioTestHost.Clip("Cash")), .. extra]);

    private int Count(string clip) => host.Device.Started.Count(s => s.Clip == clip);

    [Fact]
    public void TenPickUpsWithinOneCoolDown_PlayOnePop_AndVibrateOnce_ThenTheNextPopPlays()
    {
        var audio = AudioTestHost.Controller(Sounds(), coolDown: 0.5f);
        var wrapper = new GameObject("Vibration").AddComponent<VibrationWrapper>();
        wrapper.CooldownTime = 0.5f;
        host.Step();

        // Ten requests two frames apart span 20 frames, a third of a second, which is less than
        // the 0.5 cool-down. One sound and one vibration may therefore get through.
        for (var i = 0; i < 10; i++)
        {
            audio.Play(AudioType.Popup);
            wrapper.VibratePop();
            host.Step(2);
        }
        Assert.Equal(1, Count("Popup"));
        Assert.Equal(1, host.Vibrations.Pops);

        // 31 frames, more than the 30 of the cool-down, so it is over even when counted from the
        // last refused request.
        host.Step(AudioTestHost.Frames(0.5f));
        audio.Play("Cash");
        wrapper.VibratePop();
        Assert.Equal(1, Count("Cash"));
        Assert.Equal(2, host.Vibrations.Pops);
    }

    [Fact]
    public void SoundOff_PlaysNothingEvenLoops_AndTurningItOnAffectsOnlyLaterRequests()
    {
        var audio = AudioTestHost.Controller(Sounds(new AudioEntity(AudioTestHost.Clip("Hum"), loop: true)));
        audio.IsSoundOn = false;
        audio.Play("Popup");
        audio.Play("Hum");
        host.Step(3);
        Assert.Empty(host.Device.Started);
        // A refused request must leave nothing behind: no source held by the loop, and no
        // cool-down that would swallow the first sound after switching on.
        Assert.Null(audio.GetLoopingSource("Hum"));
        Assert.False(audio.IsCoolingDown);

        audio.IsSoundOn = true;
        // Frames pass without a new request, which shows that the ones made while the sound was
        // off are dropped, not queued.
        host.Step(3);
        Assert.Empty(host.Device.Started);
        audio.Play("Popup");
        Assert.Equal(["Popup"], host.Device.Names);
    }

    [Fact]
    public void ALoopPlayedTwice_MovesToANewSource_AndStopFreesIt()
    {
        var audio = AudioTestHost.Controller(Sounds(new AudioEntity(AudioTestHost.Clip("Hum"), loop: true)), coolDown: 0f);
        audio.Play("Hum");
        var first = audio.GetLoopingSource("Hum")!;
        audio.Play("Hum");
        var second = audio.GetLoopingSource("Hum")!;

        Assert.NotSame(first, second);
        Assert.False(first.IsBusy);
        Assert.True(second.IsBusy);
        // Both requests reached the device as loops, yet just the second voice is live, so the
        // first was stopped and the tune does not double up.
        Assert.Equal([true, true], host.Device.Started.Select(s => s.Loop));
        Assert.Equal([host.Device.Started[1].Voice], host.Device.Live);
        // A loop neither needs nor starts the cool-down.
        Assert.False(audio.IsCoolingDown);

        // The clip lasts 0.2 seconds, so a source still busy after a full second shows that a loop
        // is not released when its clip's length has passed.
        host.Step(AudioTestHost.Frames(1f));
        Assert.True(second.IsBusy);
        audio.Stop("Hum");
        Assert.False(second.IsBusy);
        Assert.Empty(host.Device.Live);
        Assert.Null(audio.GetLoopingSource("Hum"));
    }

    [Fact]
    public void ALoopRequestedDuringTheCoolDown_IsDropped()
    {
        var audio = AudioTestHost.Controller(Sounds(new AudioEntity(AudioTestHost.Clip("Hum"), loop: true)), coolDown: 0.5f);
        // The one-shot starts the cool-down that the loop then runs into.
        audio.Play("Popup");
        audio.Play("Hum");
        Assert.Equal(["Popup"], host.Device.Names);
        host.Step(AudioTestHost.Frames(0.5f));
        // The loop has to be requested again. Had the first request been kept waiting, Hum would
        // show up twice in the list.
        audio.Play("Hum");
        Assert.Equal(["Popup", "Hum"], host.Device.Names);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void WithEverySourceLooping_APoolGrowsOnlyWhenAllowed(bool willGrow, int loopsPlaying)
    {
        var loops = new[] { "A", "B", "C" }.Select(n => new AudioEntity(AudioTestHost.Clip(n), loop: true)).ToArray();
        // Three loops compete for two sources. A pool that may grow adds a third; otherwise the
        // third loop is refused and the two already playing go on.
        var audio = AudioTestHost.Controller(new AudioEntityCollection(loops), coolDown: 0f, pooled: 2, willGrow: willGrow);
        foreach (var n in new[] { "A", "B", "C" }) audio.Play(n);

        Assert.Equal(loopsPlaying, host.Device.Live.Count);
        // The pool's size must match the number of loops playing, so growth adds one source for C
        // and no spare ones.
        Assert.Equal(loopsPlaying, audio.AudioPooler!.PooledObjects.Count);
        Assert.Equal(willGrow, audio.GetLoopingSource("C") != null);
        if (!willGrow) Assert.Null(audio.AudioPooler.GetAvailablePooledObject());
    }

    [Fact]
    public void UnknownNames_AndNamesKnownOnlyToTheClipPlayer_PlayNothingThroughTheController()
    {
        var audio = AudioTestHost.Controller(Sounds());
        var managerGo = new GameObject("Manager");
        // Inactive until its collection is set, so that the manager wakes with its sounds in
        // place.
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<AudioManager>();
        manager.AudioEntityCollection = new AudioEntityCollection(new AudioEntity(AudioTestHost.Clip("Bird")));
        managerGo.SetActive(true);

        audio.Play("Bird");
        audio.Play("Nothing");
        audio.Play(AudioType.None);
        Assert.Empty(host.Device.Started);
        // A name that finds no sound must not start the cool-down, or a mistyped request would
        // silence the next real one.
        Assert.False(audio.IsCoolingDown);

        manager.PlaySound3D("Bird", new Vector3(4f, 0f, 2f));
        Assert.Equal(["Bird"], host.Device.Names);
        // The manager was given no pooler here, yet its sound is looked for among the controller's
        // sources: the two share one pool.
        var source = audio.AudioPooler!.AudioSourceElements.Single(e => e.IsBusy);
        Assert.Equal(new Vector3(4f, 0f, 2f), source.Transform.Position);
        // A blend of 1 makes the source fully positional, which is what gives the position above
        // its effect.
        Assert.Equal(1f, source.AudioSource.SpatialBlend);
    }

    [Fact]
    public void SourcesOfFinishedClips_GoBackToThePool_SoRepeatedWorldSoundsDoNotGrowIt()
    {
        var audio = AudioTestHost.Controller(Sounds());
        var managerGo = new GameObject("Manager");
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<AudioManager>();
        manager.AudioEntityCollection = new AudioEntityCollection(new AudioEntity(AudioTestHost.Clip("Bird", 0.2f)));
        manager.AudioPooler = audio.AudioPooler;
        managerGo.SetActive(true);

        // Each round needs two sources at once, then waits 13 frames, just over the clip's 0.2
        // seconds. The recording device reports a voice as playing until Stop is called, so it
        // cannot be what signals the end of a clip.
        for (var i = 0; i < 6; i++)
        {
            manager.PlaySound3D("Bird", Vector3.Zero);
            manager.PlaySound2D("Bird");
            host.Step(AudioTestHost.Frames(0.2f));
        }
        Assert.Equal(12, Count("Bird"));
        // Twelve sounds went through the two sources the pool began with; one source not given
        // back would have made it grow.
        Assert.Equal(2, audio.AudioPooler!.PooledObjects.Count);
        Assert.All(audio.AudioPooler.AudioSourceElements, e => Assert.False(e.IsBusy));
    }

    [Fact]
    public void ACollection_FilesEntitiesUnderTheirClipNames_OnceEach_AndPlaysTheFirst()
    {
        var loud = new AudioEntity(AudioTestHost.Clip("Popup"));
        var looped = new AudioEntity(AudioTestHost.Clip("Popup"), loop: true);
        // The same entity passed twice is filed once, while a different entity with an equal clip
        // name is kept beside it. Play takes the first in order, hence a sound that does not loop.
        var audio = AudioTestHost.Controller(new AudioEntityCollection(loud, loud, looped), coolDown: 0f);

        Assert.Equal([loud, looped], audio.GetEntities("Popup"));
        audio.Play("Popup");
        Assert.Equal([false], host.Device.Started.Select(s => s.Loop));
    }

    [Fact]
    public void ASecondController_RemovesItself_AndTheSoundComponentPlaysThroughTheFirst()
    {
        var first = AudioTestHost.Controller(Sounds(), coolDown: 0f);
        var second = AudioTestHost.Controller(Sounds(), coolDown: 0f);
        // Gives the second controller a frame in which its removal can take effect.
        host.Step();

        Assert.Same(first, AudioController.Instance);
        Assert.True(second.IsDestroyed);
        var button = new GameObject("Button").AddComponent<AudioComponent>();
        // The button is given no controller, so it has to reach the surviving one through the
        // static Instance.
        button.AudioType = AudioType.Cash;
        button.Play();
        Assert.Equal(["Cash"], host.Device.Names);
    }

    [Fact]
    public void VibrationFollowsTheSettingsSwitch_AtEveryPop()
    {
        var settings = new GameObject("Settings").AddComponent<SettingsUIController>();
        var wrapper = new GameObject("Vibration").AddComponent<VibrationWrapper>();
        wrapper.CooldownTime = 0f;
        host.Step();

        wrapper.VibratePop();
        settings.ToggleVibration();
        // The frame lets the switch settle before the next pop, which must be refused, so the
        // count stays at 1.
        host.Step();
        wrapper.VibratePop();
        Assert.Equal(1, host.Vibrations.Pops);

        // Called once with vibration off and once with it on; a single entry shows that the first
        // was ignored. The argument is in milliseconds and the device gets seconds, so 300 arrives
        // as 0.3.
        settings.HandleVibration(300);
        settings.ToggleVibration();
        settings.HandleVibration(300);
        Assert.Equal([0.3f], host.Vibrations.Timed);
    }

    /// <summary>
    /// Vibration is on unless the stored text reads as false, in any letter case. A missing key and
    /// text that cannot be read both count as on.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("True", 1)]
    [InlineData("False", 0)]
    [InlineData("false", 0)]
    [InlineData("garbled", 1)]
    public void TheStoredSwitchDecides(string? stored, int pops)
    {
        // Stored before the wrapper exists, so that it finds the value when it starts.
        if (stored != null) Prefs.SetString(VibrationWrapper.VibrationKey, stored);
        var wrapper = new GameObject("Vibration").AddComponent<VibrationWrapper>();
        host.Step();
        wrapper.VibratePop();
        Assert.Equal(pops, host.Vibrations.Pops);
    }

    [Theory]
    [InlineData(typeof(AudioController))]
    [InlineData(typeof(AudioManager))]
    [InlineData(typeof(VibrationWrapper))]
    public void A_second_copy_of_a_single_service_destroys_its_own_object_and_the_first_stays(Type service)
    {
        var first = new GameObject("First").AddComponent(service);
        var second = new GameObject("Second").AddComponent(service);
        host.Step();
        // FlattenHierarchy is needed for a static property that a base class declares; without it
        // reflection looks at the service type alone and the lookup could return null.
        Assert.Same(first, service.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }
}
