using System.Numerics;
using Corvane.Loomwire;
using Corvane.Loomwire.Scripts;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// The application's first scene: the publisher layer comes up here (its object, the remote
/// configuration component and the touch tracking under one object kept across loads, and the
/// initializer), behind a short splash that stays until the game's own first scene has started.
/// The game's scene is "Preload" unless another is named.
/// </summary>
public static class LoomwireScene
{
    public const string Name = "Loomwire";

    private static readonly Color Backdrop = new(0.10f, 0.16f, 0.24f);
    private static readonly Color Accent = new(0.99f, 0.76f, 0.30f);
    private static readonly Color Soft = new(0.78f, 0.84f, 0.92f);

    /// <summary>Addresses from the command line for the running engine's publisher layer; null leaves the configuration's.</summary>
    public static void UseAddresses(string? collectorUrl, string? remoteConfigUrl)
    {
        var env = SdkEnvironment.Current;
        env.CollectorUrlOverride = collectorUrl;
        env.RemoteConfigUrlOverride = remoteConfigUrl;
    }

    /// <summary>The local mediation service's fill rate and latency from the command line; null leaves the configuration's.</summary>
    public static void UseAdService(float? fillRate, float? latencySeconds)
    {
        var env = SdkEnvironment.Current;
        env.AdFillOverride = fillRate;
        env.AdLatencyOverride = latencySeconds;
    }

    /// <summary>A builder for the first scene that hands over to <paramref name="mainSceneName"/>.</summary>
    public static Action<Scene> Builder(string mainSceneName) => scene => Build(scene, mainSceneName);

    public static void Build(Scene scene, string mainSceneName)
    {
        var cam = new GameObject("Splash Camera").AddComponent<Camera>();
        cam.ClearColor = Backdrop;
        LoomwireSetup.AddTo(mainSceneName);
        // The house ads leave out what the shop already has.
        SdkEnvironment.Current.IsHouseAdGoalReached = Veltro.Services.HouseAdGoals.IsReached;
        BuildSplash();
    }

    private static void BuildSplash()
    {
        // Kept across the load of the game's scene, so it covers the hand-over and goes the frame the game shows.
        var splash = new GameObject("Splash");
        splash.DontDestroyOnLoad();
        var canvas = splash.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        canvas.MatchWidthOrHeight = 0.5f;
        splash.AddComponent<DestroyAfterMainSceneLoad>();

        var cover = new GameObject("Cover", splash.Transform).AddComponent<Image>();
        cover.RectTransform.FillParent();
        cover.Color = Backdrop;

        var badge = new GameObject("Badge", splash.Transform).AddComponent<Image>();
        badge.RectTransform.Place(new Vector2(0.5f, 0.56f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        badge.Color = Accent;
        badge.CornerRadius = 60f;

        var mark = new GameObject("Mark", badge.Transform).AddComponent<Text>();
        mark.RectTransform.FillParent();
        mark.Value = "C";
        mark.FontSize = 150f;
        mark.Bold = true;
        mark.Color = Backdrop;
        mark.Alignment = TextAnchor.MiddleCenter;

        Label(splash, "Publisher", 0.43f, 140f, "CORVANE", 110f, bold: true, Color.White);
        Label(splash, "Presents", 0.36f, 80f, "presents", 46f, bold: false, Soft);

        var dots = new GameObject("Dots", splash.Transform);
        var pulse = dots.AddComponent<SplashDots>();
        for (var i = 0; i < 3; i++)
        {
            var dot = new GameObject($"Dot {i}", dots.Transform).AddComponent<Image>();
            dot.RectTransform.Place(new Vector2(0.5f, 0.24f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 64f, 0f), new Vector2(30f, 30f));
            dot.Color = Soft;
            dot.CornerRadius = 15f;
            pulse.Dots.Add(dot);
        }
    }

    private static void Label(GameObject parent, string name, float height, float boxHeight, string value, float size, bool bold, Color color)
    {
        var text = new GameObject(name, parent.Transform).AddComponent<Text>();
        text.RectTransform.Place(new Vector2(0.5f, height), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, boxHeight));
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>Three dots that brighten one after the other while the publisher layer starts.</summary>
    private sealed class SplashDots : Component
    {
        public List<Image> Dots { get; } = new();

        protected override void Update()
        {
            var t = Time.UnscaledTime * 3f;
            for (var i = 0; i < Dots.Count; i++)
            {
                var wave = 0.5f + 0.5f * MathF.Sin(t - i * 0.9f);
                Dots[i].Color = Color.Lerp(Soft, Accent, wave);
            }
        }
    }
}
