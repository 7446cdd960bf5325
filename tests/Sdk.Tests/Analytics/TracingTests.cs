/*
 * Follows how the control touched last gets into the tracing parameters of events. The test builds
 * a small canvas, moves a scripted pointer over it and reads the TriggerAction parameter before,
 * during and after a touch. Steps between the changes matter, because the touch is picked up as
 * the host runs.
 */
using System.Numerics;
using AnalyticBindings;
using Corvane.Loomwire.Analytics;
using Engine;
using Engine.UI;
using Newtonsoft.Json;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Analytics;

public sealed class TracingTests
{
    /// <summary>A panel low on the screen with a button in it; canvas units are window pixels.</summary>
    private static void BuildPanel()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        var panel = new GameObject("Panel", canvas.Transform).AddComponent<Image>();
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 0f), new Vector2(540f, 300f));
        var button = new GameObject("Button", panel.Transform).AddComponent<Image>();
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(170f, 100f), new Vector2(200f, 100f));
        button.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The button's centre is 170 + 100 = 270 across and 100 + 50 = 150 up from the bottom; the
    /// pointer counts from the top, hence 960 - 150.
    /// </summary>
    private static readonly Vector2 OnButton = new(270f, 960f - 150f);
    /// <summary>
    /// 200 from the top is 760 from the bottom, well above the panel, which is 300 high.
    /// </summary>
    private static readonly Vector2 OnEmptySpace = new(270f, 200f);

    /// <summary>
    /// Null means that the key is missing, which differs from the "[NO_CLICKS_YET]" given before
    /// any touch.
    /// </summary>
    private static string? TriggerAction() =>
        InGameAnalyticsProvider.GetGameProgressTracingParameters().TryGetValue("TriggerAction", out var v) ? (string)v : null;

    [Fact]
    public void The_control_touched_last_is_named_while_held_then_cached_after_release_and_a_touch_on_nothing_clears_it()
    {
        using var sdk = new SdkHost();
        sdk.StartAndLoadGame();
        BuildPanel();
        sdk.Step();

        var before = InGameAnalyticsProvider.GetGameProgressTracingParameters();
        Assert.Equal(["TriggerAction", "PrevOppLevelIndex"], before.Keys);
        Assert.Equal("[NO_CLICKS_YET]", before["TriggerAction"]);
        Assert.Equal(-1, before["PrevOppLevelIndex"]);

        sdk.Pointer = OnButton;
        sdk.Held = true;
        sdk.Step();
        Assert.Equal("Panel/Button", TriggerAction());

        sdk.Held = false;
        sdk.Step(2);
        Assert.Equal("[CachedTrack(Up)]Panel/Button", TriggerAction());
        LW_AnalyticsUtility.SendEvent("after_tap", true);
        Assert.Equal("{\"TriggerAction\":\"[CachedTrack(Up)]Panel/Button\",\"PrevOppLevelIndex\":\"-1\"}",
            sdk.EventsNamed(ServiceJournals.Firebase, "after_tap").Single()["params"]!.ToString(Formatting.None));

        sdk.Pointer = OnEmptySpace;
        sdk.Held = true;
        sdk.Step();
        sdk.Held = false;
        sdk.Step(2);
        // The key is removed altogether; neither the cached button nor the starting text comes
        // back.
        Assert.Null(TriggerAction());
    }
}
