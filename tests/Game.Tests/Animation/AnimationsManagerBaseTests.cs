/*
 * Checks the tween helpers of AnimationsManagerBase: fades, popups, moves, sequences, callbacks
 * and cancelling. Each test creates a GameTestHost first, starts tweens on fresh panels and
 * advances frames by hand, at sixty to the second, so 0.3 seconds is about 18 frames. The
 * assertions look at the state right after the call, sometimes midway, and again after the tween's
 * length has passed, since several helpers change the object at once and tidy it up at the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Xunit;

namespace Game.Tests.Animation;

public class AnimationsManagerBaseTests
{
    /// <summary>
    /// Each panel gets a canvas of its own. The CanvasGroup is optional because the fades must also
    /// work on objects that have none.
    /// </summary>
    private static GameObject Panel(bool withGroup)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Panel", canvas.Transform);
        go.AddComponent<RectTransform>();
        if (withGroup) go.AddComponent<CanvasGroup>();
        return go;
    }

    [Fact]
    public void AddOnStart_RunsAtTheCall_EvenWithADelay()
    {
        using var host = new GameTestHost();
        var calls = new List<string>();
        AnimationsManagerBase.Value(0f, 1f, 0.5f)
            .SetDelay(1f)
            .AddOnUpdate((float _) => calls.Add("update"))
            .AddOnStart(() => calls.Add("start"));
        Assert.Equal(new[] { "start" }, calls);
        // Thirty frames are half a second, still inside the one-second delay, so no update may
        // have been raised while the start callback has already run.
        host.Step(30);
        Assert.Equal(new[] { "start" }, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FadeOut_DeactivatesAtTheEnd_WithOrWithoutACanvasGroup(bool withGroup)
    {
        using var host = new GameTestHost();
        var go = Panel(withGroup);
        var group = go.GetComponent<CanvasGroup>();
        var completed = 0;

        // The caller replacing the completion callbacks must not cancel the facade's own end step.
        AnimationsManagerBase.FadeOut(go, AnimationCancelType.CancelIfPlaying, 0.3f).SetOnComplete(() => completed++);
        // Raycasts are switched off as soon as the fade begins, so the panel takes no more input
        // while it disappears.
        if (group != null) Assert.False(group.BlocksRaycasts);
        // Six frames are 0.1 of the 0.3 seconds, so the alpha must lie strictly between its ends.
        host.Step(6);
        Assert.True(go.ActiveSelf);
        if (group != null) Assert.InRange(group.Alpha, 0.01f, 0.99f);

        host.Step(20);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, completed);
        if (group != null)
        {
            // The group gets its alpha and raycasts back once the object is inactive; otherwise
            // the panel would be invisible and dead to input when next activated.
            Assert.Equal(1f, group.Alpha);
            Assert.True(group.BlocksRaycasts);
        }
    }

    /// <summary>
    /// With CancelIfPlaying the popup stops the fade, so its closing deactivation never runs. With
    /// DontCancel the fade carries on underneath and still switches the object off at its end.
    /// </summary>
    [Theory]
    [InlineData(AnimationCancelType.CancelIfPlaying, true)]
    [InlineData(AnimationCancelType.DontCancel, false)]
    public void Popup_DuringAFadeOut_KeepsTheObjectOnlyWhenItCancels(AnimationCancelType cancelType, bool activeAfter)
    {
        using var host = new GameTestHost();
        var go = Panel(withGroup: true);
        AnimationsManagerBase.FadeOut(go, AnimationCancelType.CancelIfPlaying, 0.3f);
        host.Step(5);

        AnimationsManagerBase.Popup(go, cancelType, 0.3f);
        host.Step(60);

        Assert.Equal(activeAfter, go.ActiveSelf);
        // The group ends fully visible and clickable in both cases, whether the fade was cut short
        // or ran to its end.
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void Popup_ScalesXAndYFromZero_LeavesZ_AndShowsTheGroup()
    {
        using var host = new GameTestHost();
        var go = Panel(withGroup: true);
        go.SetActive(false);
        // Z starts at 0.25, a value the popup would not produce by itself, so any write to that
        // axis shows up.
        go.Transform.LocalScale = new Vector3(1f, 1f, 0.25f);
        go.GetComponent<CanvasGroup>()!.Alpha = 0f;
        var zs = new List<float>();

        // The explicit Vector3 parameter type selects the callback that receives the scale.
        AnimationsManagerBase.Popup(go, AnimationCancelType.CancelIfPlaying, 0.3f).AddOnUpdate((Vector3 s) => zs.Add(s.Z));
        Assert.True(go.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 0.25f), go.Transform.LocalScale);
        // The popup animates scale and not alpha, so a group left at 0 has to be made visible at
        // the start.
        Assert.Equal(1f, go.GetComponent<CanvasGroup>()!.Alpha);

        host.Step(30);
        Assert.Equal(new Vector3(1f, 1f, 0.25f), go.Transform.LocalScale);
        Assert.NotEmpty(zs);
        Assert.All(zs, z => Assert.Equal(0.25f, z));
    }

    [Fact]
    public void FadeIn_ActivatesAndShowsFromZero()
    {
        using var host = new GameTestHost();
        var go = Panel(withGroup: true);
        go.SetActive(false);
        var group = go.GetComponent<CanvasGroup>()!;

        AnimationsManagerBase.FadeIn(go, AnimationCancelType.CancelIfPlaying, 0.3f);
        Assert.True(go.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        host.Step(30);
        Assert.Equal(1f, group.Alpha);
        // After the fade the panel must accept input again, not merely be visible.
        Assert.True(group.BlocksRaycasts && group.Interactable);
    }

    [Fact]
    public void Callbacks_AddAppends_SetReplaces_NullClears()
    {
        using var host = new GameTestHost();
        var calls = new List<string>();
        var values = new List<float>();

        AnimationsManagerBase.Value(2f, 4f, 0.1f)
            .AddOnComplete(() => calls.Add("a"))
            .AddOnComplete(() => calls.Add("b"))
            .AddOnUpdate(v => values.Add(v));
        // SetOnComplete drops whatever was added before it, so "lost" is never recorded and "c"
        // is.
        AnimationsManagerBase.Value(0f, 1f, 0.1f)
            .AddOnComplete(() => calls.Add("lost"))
            .SetOnComplete(() => calls.Add("c"));
        AnimationsManagerBase.Value(0f, 1f, 0.1f)
            .AddOnComplete(() => calls.Add("cleared"))
            .SetOnComplete(null);
        // The tweens last 0.1 seconds, about 6 frames, so ten frames finish all three.
        host.Step(10);

        Assert.Equal(new[] { "a", "b", "c" }, calls);
        // The last update delivers the exact end value, not one just short of it.
        Assert.Equal(4f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 2f, 4f));
    }

    [Fact]
    public void Sequence_PlaysStepsOneAfterAnother()
    {
        using var host = new GameTestHost();
        var go = Panel(withGroup: false);
        var journal = new List<string>();
        var first = AnimationsManagerBase.MoveLocal(go.Transform, Vector3.Zero, new Vector3(10f, 0f, 0f), AnimationCancelType.DontCancel, 0.2f)
            .AddOnComplete(() => journal.Add("moved"));
        // The tween is created before the sequence exists, yet must not play on its own: "valued"
        // may appear only when its turn comes.
        var second = AnimationsManagerBase.Value(0f, 1f, 0.2f).AddOnComplete(() => journal.Add("valued"));

        AnimationsManagerBase.Sequence()
            .Append(first)
            .Append(() => journal.Add("call@" + go.Transform.LocalPosition.X))
            .Append(0.5f)
            .Append(second);
        // The steps take 0.2, 0.5 and 0.2 seconds, that is 12, 30 and 12 frames. The call runs in
        // the same stretch as the end of the move and already sees X at 10; the pause then adds
        // nothing to the journal.
        host.Step(12);
        Assert.Equal(new[] { "moved", "call@10" }, journal);
        host.Step(30);
        Assert.Equal(new[] { "moved", "call@10" }, journal);
        host.Step(12);
        Assert.Equal(new[] { "moved", "call@10", "valued" }, journal);
    }

    /// <summary>
    /// The row ends at 86 whatever preferred height it had before, be it -1 or 140.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(140f)]
    public void LayoutElementIn_SettlesAt86AndTheOrigin_WhateverTheRowHeight(float ownHeight)
    {
        using var host = new GameTestHost();
        var row = Panel(withGroup: false);
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = ownHeight;
        var slider = new GameObject("Slide", row.Transform).AddComponent<RectTransform>();
        var heights = new List<float>();

        AnimationsManagerBase.AnimateLayoutElementIn(row.Transform, slider, element, 600f, 0.4f)
            .AddOnUpdate((float _) => heights.Add(element.PreferredHeight));
        // The start state is applied by the call itself: content shifted 600 to the side and the
        // row collapsed to 0, so no frame shows the row at its old height.
        Assert.Equal(new Vector2(600f, 0f), slider.AnchoredPosition);
        Assert.Equal(0f, element.PreferredHeight);

        host.Step(30);
        Assert.Equal(Vector2.Zero, slider.AnchoredPosition);
        Assert.Equal(86f, element.PreferredHeight);
        // The height never leaves the range 0 to 86 on the way, so neighbouring rows are not
        // pushed too far and pulled back.
        Assert.All(heights, h => Assert.InRange(h, 0f, 86f));
    }

    [Fact]
    public void CancelByObject_StopsEveryTweenOnIt_ButNotOthers()
    {
        using var host = new GameTestHost();
        var a = Panel(withGroup: true);
        var b = Panel(withGroup: true);
        // DontCancel lets the fade and the move run together on one object, so that the cancel has
        // two tweens to stop.
        AnimationsManagerBase.FadeOut(a, AnimationCancelType.DontCancel, 0.3f);
        AnimationsManagerBase.MoveLocal(a.Transform, Vector3.Zero, Vector3.One, AnimationCancelType.DontCancel, 0.3f);
        AnimationsManagerBase.FadeOut(b, AnimationCancelType.DontCancel, 0.3f);
        Assert.True(AnimationsManagerBase.IsTweening(a));

        AnimationsManagerBase.CancelAnimation(a);
        Assert.False(AnimationsManagerBase.IsTweening(a));
        host.Step(30);
        // The cancelled fade never reaches its end step, so this object stays active, while the
        // untouched one is deactivated as usual.
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }
}
