/*
 * Checks how a source's distance and direction become the volume and pan that reach the audio
 * device. A test builds an AudioHost over a fake device, places a source, plays it and reads the
 * numbers the fake has recorded under the voice id. Volume is read again after a further frame,
 * pan straight after Play, so both the arguments of Play and the later per-frame update are
 * covered.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioSpatialTests
{
    /// <summary>
    /// With min 2 and max 10, linear falls as 1 - (d - 2) / 8, so 6 gives 0.5. Logarithmic is 2 /
    /// d, so 4 gives 0.5, and it stops falling at max: 40 still gives 2 / 10 = 0.2. The blend mixes
    /// that with full volume: linear at 10 with blend 0.5 is 0.5 * 1 + 0.5 * 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 1f, 1f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 6f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 1f, 10f, 0f)]
    [InlineData(AudioRolloff.Linear, 1f, 40f, 0f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 2f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 4f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 10f, 0.2f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 40f, 0.2f)]
    [InlineData(AudioRolloff.Linear, 0.5f, 10f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 0f, 40f, 1f)]
    public void SpatialVolume_SourceMovesAway_FallsFromOneAtMinToFloorAtMax(AudioRolloff rolloff, float blend, float distance, float expected)
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(2f));
        s.Rolloff = rolloff;
        s.SpatialBlend = blend;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.Play();
        var id = h.Fake.Live.Keys.Single();
        // The source is still at the origin, inside the min distance, so it starts at full volume
        // in each row.
        Assert.Equal(1f, h.Fake.Volume[id], 4);
        // Moved after it started: the frame update carries the new distance to the device.
        s.Transform.Position = new Vector3(0f, 0f, distance);
        h.Step();
        Assert.Equal(expected, h.Fake.Volume[id], 4);
    }

    /// <summary>
    /// Pan is the side the source lies on along the right axis of the ears. At yaw 90 that axis
    /// points to -Z, so a source at +Z is on the left, -1. A listener at x = 10 has a source at x =
    /// 5 on its left too.
    /// </summary>
    [Theory]
    [InlineData("listener", 0f, 0f, 5f, 0f, 1f)]
    [InlineData("listener", 0f, 0f, -5f, 0f, -1f)]
    [InlineData("listener", 180f, 0f, 5f, 0f, -1f)]
    [InlineData("listener", 0f, 0f, 0f, 5f, 0f)]
    [InlineData("listener", 0f, 10f, 5f, 0f, -1f)]
    [InlineData("camera", 90f, 0f, 0f, 5f, -1f)]
    [InlineData("none", 0f, 0f, 5f, 0f, 1f)]
    public void Pan_SourceBesideListener_FollowsListenersRightAxis(string ears, float yaw, float listenerX, float sourceX, float sourceZ, float expectedPan)
    {
        using var h = new AudioHost();
        if (ears == "listener")
        {
            // A camera facing the other way must not be the one that hears.
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.Transform.EulerAngles = new Vector3(0f, yaw + 180f, 0f);
            var l = new GameObject("ears").AddComponent<AudioListener>();
            l.Transform.Position = new Vector3(listenerX, 0f, 0f);
            l.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        else if (ears == "camera")
        {
            // With no AudioListener in the scene, the camera's pose decides what is left and
            // right.
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(listenerX, 0f, 0f);
            cam.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        var s = h.Source(AudioHost.Clip(1f));
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(sourceX, 0f, sourceZ);
        // Position and blend have to be set before this: no frame follows, so the pan checked is
        // the one handed over with Play.
        s.Play();
        Assert.Equal(expectedPan, h.Fake.Pan[h.Fake.Live.Keys.Single()], 3);
    }

    [Fact]
    public void Pan_HalfSpatial_MixesStereoPanWithDirection()
    {
        using var h = new AudioHost();
        var s = h.Source(AudioHost.Clip(1f));
        s.SpatialBlend = 0.5f;
        s.StereoPan = -1f;
        s.Transform.Position = new Vector3(5f, 0f, 0f);
        s.Play();
        // Half of the stereo pan, 0.5 * -1, and half of the direction, 0.5 * 1, cancel out.
        Assert.Equal(0f, h.Fake.Pan[h.Fake.Live.Keys.Single()], 3);
    }
}
