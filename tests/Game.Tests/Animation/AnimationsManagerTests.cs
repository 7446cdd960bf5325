/*
 * Checks two ready-made animations of AnimationsManager, a repeating shake and the info label that
 * rises and fades. Frames are stepped by hand at sixty to the second while angles or alphas are
 * collected, and the object's end state is checked as well. The shake runs until its id is
 * cancelled; the label ends by itself and returns to its object pool.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Models.Animation;
using Xunit;

namespace Game.Tests.Animation;

public class AnimationsManagerTests
{
    // Out to the full angle at the middle and back, as the authored shake curve does.
    private static float Bump(float t) => MathF.Sin(MathF.PI * t);

    [Fact]
    public void Shake_RepeatsUntilItsIdIsCancelled_AndPutsTheRotationBack()
    {
        using var host = new GameTestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = new GameObject("LevelUp", canvas.Transform).AddComponent<RectTransform>();
        var turned = new List<float>();

        var id = AnimationsManager.Shake(rect, Bump, 0.5f);
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // The absolute value makes turns in either direction count alike.
            turned.Add(MathF.Abs(rect.Transform.LocalEulerAngles.Z));
        }
        // Two seconds at a shake every half second: each one turns out and comes back.
        Assert.True(turned.Count(a => a > 15f) >= 4 * 3, "shakes reach about 20 degrees");
        Assert.Equal(0f, turned[^1], 3);

        Assert.True(Tweens.Cancel(id));
        // A further second without any tween shows that the cancel also stops the repeats, not
        // just the shake in progress.
        host.Step(60);
        Assert.Equal(Quaternion.Identity, rect.Transform.LocalRotation);
        Assert.False(Tweens.IsTweening(rect.GameObject));
    }

    [Fact]
    public void ProduceInfo_RisesFadesAndGoesBackToItsPoolWithFullAlpha()
    {
        using var host = new GameTestHost();
        var template = Templates.Register("Test/ProduceInfo", parent =>
        {
            var go = new GameObject("ProduceInfo", parent);
            // The CanvasGroup sits on a child, so the animation has to search below the object it
            // is given.
            new GameObject("Label", go.Transform).AddComponent<CanvasGroup>();
            return go;
        });
        var info = ObjectPool.Take(template, Vector3.Zero, Quaternion.Identity);
        var group = info.GetComponentInChildren<CanvasGroup>()!;
        var alphas = new List<float>();

        AnimationsManager.AnimateProduceInfo(info.Transform, new Vector3(0f, 2f, 0f), 0.5f).AddOnUpdate((float _) => alphas.Add(group.Alpha));
        host.Step(40);

        Assert.False(info.ActiveSelf);
        Assert.Equal(1, ObjectPool.CountFree(template));
        // Pooled objects are reused, so the alpha must be full again; otherwise the next one taken
        // would start out invisible.
        Assert.Equal(1f, group.Alpha);
        Assert.Contains(alphas, a => a < 0.5f);
        Assert.Equal(new Vector3(0f, 2f, 0f), info.Transform.Position);
    }
}
