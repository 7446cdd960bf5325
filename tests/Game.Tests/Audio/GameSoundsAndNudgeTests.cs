/*
 * Checks the game's generated sounds as waveforms, the ready-built audio services, and the camera
 * shake that stands in for vibration. The sound tests read samples straight from GameSounds or
 * look at what the recording device was asked to play. The shake tests replace the host's
 * vibration recorder with CameraNudgeVibration and compare two positions: the eye in the last
 * drawn frame, which may swing, and the camera's transform, which must not. That comparison needs
 * a host that builds frames.
 */
using System.Numerics;
using Engine;
using Veltro.Services.Audio;
using Xunit;

namespace Game.Tests.Audio;

public sealed class GameSoundsAndNudgeTests : IDisposable
{
    /// <summary>
    /// Frames must be built because DrawnEye reads the camera from the last one.
    /// </summary>
    private readonly AudioTestHost host = new(buildFrames: true);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(AudioType.Popup, 0.05f, 0.15f)]
    [InlineData(AudioType.Cash, 0.3f, 0.8f)]
    [InlineData(AudioType.AirSwoosh, 0.2f, 0.5f)]
    public void EachGameSound_IsNamedForItsType_ShortCentredAndFreeOfClicks(AudioType type, float minSeconds, float maxSeconds)
    {
        var clip = GameSounds.Get(type)!;
        var s = clip.Samples!;

        Assert.Equal(type.ToString(), clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // Starting and ending at exactly zero avoids a jump in the wave, which would be heard as a
        // click.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Also scales the limit on the fade at the end: a peak of 0.5 allows 0.03 there, a peak of
        // 0.3 allows 0.022.
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.6f);
        // An average near zero means the wave swings evenly around silence, with no constant
        // offset.
        Assert.InRange(s.Average(v => (double)v), -0.005, 0.005);
        // The last few milliseconds fade to nearly nothing, so a cut-off never clicks.
        Assert.True(s[^220..].Max(MathF.Abs) < 0.02f * peak / 0.5f + 0.01f);
    }

    // The samples are made once (on a background thread when the game begins that early); an
    // engine's clips are its own, since each sound device keeps its handle on the clip.
    [Fact]
    public void EachEngine_HasClipsOfItsOwn_AroundSamplesMadeOnce_AsTheyWouldBeMadeInPlace()
    {
        // Started before the properties below are read, so they must give complete samples even if
        // the making is still under way.
        GameSounds.BeginMaking();
        var here = new[] { GameSounds.Popup, GameSounds.Cash, GameSounds.AirSwoosh, GameSounds.Music };
        var inPlace = new[] { GameSounds.MakePopup(), GameSounds.MakeCash(), GameSounds.MakeAirSwoosh(), GameSounds.MakeMusic() };
        for (var i = 0; i < here.Length; i++)
        {
            Assert.Equal(inPlace[i].Name, here[i].Name);
            Assert.Equal(inPlace[i].SampleRate, here[i].SampleRate);
            // Compares the arrays value by value, as they are separate ones here; the check for
            // one shared array comes at the end.
            Assert.Equal(inPlace[i].Samples, here[i].Samples);
        }
        // A new host becomes the current engine, so the same property now answers with that
        // engine's clip: another object around the same sample array.
        using var other = new AudioTestHost();
        var there = GameSounds.Popup;
        Assert.NotSame(here[0], there);
        Assert.Same(here[0].Samples, there.Samples);
    }

    [Fact]
    public void TheBuiltServices_KnowEveryGameSound_AndABuildAgainReturnsTheRunningOnes()
    {
        // Without a cool-down the three sounds, one frame apart, all get through.
        var go = GameAudio.Build(coolDownTime: 0f);
        // Building again hands back the running object, so callers need not check whether the
        // services exist.
        Assert.Same(go, GameAudio.Build());
        foreach (var t in new[] { AudioType.Popup, AudioType.Cash, AudioType.AirSwoosh })
        {
            AudioController.Instance!.Play(t);
            host.Step();
        }
        Assert.Equal(["Popup", "Cash", "AirSwoosh"], host.Device.Names);
        Assert.Same(GameSounds.Cash, AudioManager.Instance!.GetRandomAudioClip("Cash"));
    }

    // The tune is a whole number of bars, quiet next to the effects, centred, and its end runs
    // on into its start: no step in the wave at the loop point.
    [Fact]
    public void TheTune_IsAQuietSeamlessLoop_ThatTheDeviceLoops_WhileMusicIsOn()
    {
        var clip = GameSounds.Music;
        var s = clip.Samples!;
        Assert.Equal("Music", clip.Name);
        // The length is 16 times 60 over the tempo; a tempo of 120 would give 8 seconds. It is
        // compared to two decimals because a clip holds whole samples.
        Assert.Equal(16 * 60f / GameSounds.MusicTempo, clip.Length, 2);
        Assert.Equal(GameSounds.MusicPeak, s.Max(MathF.Abs), 3);
        Assert.InRange(s.Average(v => (double)v), -0.005, 0.005);
        var largestStep = 0f;
        // The largest jump between neighbouring samples serves as the measure for the loop point:
        // going from the last sample back to the first may not jump further than the tune does
        // elsewhere.
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the loop point steps further than the tune ever does");

        GameAudio.Build();
        var audio = AudioController.Instance!;
        host.Step();
        // Building the services and running a frame must not start the tune; it waits for the
        // music switch.
        Assert.DoesNotContain(host.Device.Started, p => p.Clip == "Music");
        audio.IsMusicOn = true;
        host.Step();
        var voice = Assert.Single(host.Device.Started, p => p.Clip == "Music");
        Assert.True(voice.Loop);
        audio.IsMusicOn = false;
        host.Step();
        // Looked up by voice number, because the entry in Started stays there after the voice has
        // been stopped.
        Assert.DoesNotContain(voice.Voice, host.Device.Live);
    }

    /// <summary>Puts the camera at a fixed place every frame, as the game's camera follow does.</summary>
    private sealed class Follow : Component
    {
        public Vector3 At;

        /// <summary>
        /// Writes the position in each frame's late update, so the shake has to work alongside a
        /// script that keeps setting the camera back.
        /// </summary>
        protected override void LateUpdate() => Transform.Position = At;
    }

    private Vector3 DrawnEye()
    {
        // The view matrix takes world points into camera space, so the translation of its inverse
        // is the eye's place in the world. Reading it from the drawn frame catches an offset that
        // the transform does not show.
        Matrix4x4.Invert(host.Headless.LastFrame!.Camera.View, out var inv);
        return inv.Translation;
    }

    [Fact]
    public void APop_ShakesTheDrawnCameraBriefly_AndLeavesNoDriftBehind()
    {
        // Takes the place of the recorder the host installed, so that pops reach the camera.
        Vibration.Device = new CameraNudgeVibration();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var rest = new Vector3(0f, 11f, -10f);
        cam.Transform.Position = rest;
        var follow = cam.AddComponent<Follow>();
        follow.At = rest;
        host.Step();

        Vibration.VibratePop();
        var moved = 0;
        for (var i = 0; i < AudioTestHost.Frames(CameraNudgeVibration.PopSeconds); i++)
        {
            host.Step();
            var d = Vector3.Distance(DrawnEye(), rest);
            Assert.True(d <= CameraNudgeVibration.PopAmplitude * 1.3f, $"swing {d}");
            // The small threshold leaves out rounding from the matrix inversion, so that just real
            // swings are counted.
            if (d > 1e-4f) moved++;
            // Between frames the camera stands where its follower put it.
            Assert.Equal(rest, cam.Transform.Position);
        }
        Assert.True(moved >= 3, $"only {moved} frames moved");

        // The pop's time has already run out in the loop; three further frames make sure a resting
        // camera is drawn.
        host.Step(3);
        // The eye comes out of an inverted matrix and needs a tolerance, whereas the transform
        // above is compared exactly.
        Assert.Equal(rest, DrawnEye(), new Vector3Comparer(1e-4f));
        Assert.False(cam.GetComponent<CameraNudge>()!.IsNudging);
    }

    [Fact]
    public void AMoveMadeDuringANudge_IsKept_WithoutTheNudgeAddedToIt()
    {
        Vibration.Device = new CameraNudgeVibration();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        host.Step();

        Vibration.Vibrate(200);
        host.Step(2);
        // Made two frames into the nudge, and += reads the position first. If the transform held
        // the shake's offset at that moment, the offset would become part of the move.
        cam.Transform.Position += new Vector3(0f, 0f, 5f);
        // 16 frames, enough to outlast a nudge of 200 milliseconds.
        host.Step(AudioTestHost.Frames(0.25f));

        Assert.Equal(new Vector3(0f, 0f, 5f), cam.Transform.Position);
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance no hash of the
        /// coordinates can promise that, so they all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
