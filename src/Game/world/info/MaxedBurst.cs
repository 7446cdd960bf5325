/*
 * Builds a pooled badge effect and drives each copy from a single progress value. The first read
 * of MaxedBurst.Template registers Build, which assembles the object tree and hands its animated
 * parts to the animation through Attach. A call to Play on the base class then runs OnPlay, which
 * sets the text and restarts the sparks, followed by OnStep at 0 and once per update until
 * progress reaches 1. OnStep derives scale, position and alpha from progress alone, so a reused
 * copy carries no pose over from its last play.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The "maxed" burst over a full stack: a "MAX" badge that pops in with an overshoot, a ring
/// that flashes outward, a spray of golden sparks, then the badge drifts up and fades.
/// </summary>
public sealed class MaxedBurstAnimation : OneShotAnimation
{
    /// <summary>
    /// The three time marks are shares of progress, not seconds: with a Duration of 1.1, PopEnd
    /// falls at 0.22 s and FadeStart at 0.77 s. Changing Duration stretches them all together.
    /// </summary>
    private const float PopEnd = 0.2f;
    private const float FadeStart = 0.7f;
    private const float RingEnd = 0.45f;
    private const float Rise = 0.3f;

    private Transform? label;
    private CanvasGroup? labelGroup;
    private Text? text;
    private Transform? ring;
    private CanvasGroup? ringGroup;
    /// <summary>
    /// Starts empty rather than null, so OnPlay can loop over it even before Attach.
    /// </summary>
    private ParticleBurst[] sparks = [];

    public MaxedBurstAnimation() => Duration = 1.1f;

    /// <summary>Wires the parts the template built.</summary>
    internal void Attach(Transform label, CanvasGroup labelGroup, Text text, Transform ring, CanvasGroup ringGroup, params ParticleBurst[] sparks)
    {
        this.label = label;
        this.labelGroup = labelGroup;
        this.text = text;
        this.ring = ring;
        this.ringGroup = ringGroup;
        this.sparks = sparks;
    }

    protected override void OnPlay()
    {
        // Looked up on every play, not once in Build, so a pooled copy doesn't keep the text of an
        // earlier play.
        if (text != null) text.Value = L10n.t[L10nKeys.Maxed];
        foreach (var burst in sparks)
        {
            burst.Clear();
            burst.Play();
        }
    }

    protected override void OnStep(float t)
    {
        if (label != null)
        {
            var pop = Easing.Evaluate(Ease.easeOutBack, t / PopEnd);
            label.LocalScale = new Vector3(pop, pop, 1f);
            // Rise and fade share the stretch after FadeStart, but only the rise is eased. At t =
            // 0.85 the stretch is half done: up is 0.75, a lift of 0.225, while alpha is 0.5.
            var up = t <= FadeStart ? 0f : Easing.Evaluate(Ease.easeOutQuad, (t - FadeStart) / (1f - FadeStart));
            label.LocalPosition = new Vector3(0f, up * Rise, 0f);
        }
        if (labelGroup != null) labelGroup.Alpha = t <= FadeStart ? 1f : 1f - (t - FadeStart) / (1f - FadeStart);
        if (ring != null)
        {
            // The clamp holds the ring at scale 1.8 and alpha 0 once RingEnd has passed; without
            // it alpha would go negative.
            var k = Math.Clamp(t / RingEnd, 0f, 1f);
            var s = 0.5f + 1.3f * Easing.Evaluate(Ease.easeOutCubic, k);
            ring.LocalScale = new Vector3(s, s, 1f);
            if (ringGroup != null) ringGroup.Alpha = 0.9f * (1f - k);
        }
    }
}

/// <summary>The pooled template of the maxed burst, built in code.</summary>
public static class MaxedBurst
{
    public const string TemplatePath = "WorldInfo/MaxedBurst";

    private static readonly Color Badge = new(1f, 0.36f, 0.24f);
    private static readonly Color Gold = new(1f, 0.8f, 0.12f);

    private sealed class Holder
    {
        public Template? Template;
    }

    /// <summary>The template, registered on first use in this engine.</summary>
    public static Template Template
    {
        get
        {
            // The holder belongs to the engine context, not to a static field, so each engine
            // registers its own template.
            var h = EngineContext.Current.GetOrCreate(static _ => new Holder());
            return h.Template ??= Templates.Register(TemplatePath, Build);
        }
    }

    // Bright, chunky pieces thrown up and out: they must read against a pale floor.
    private static ParticleBurst Sparks(Transform parent, string name, Color from, Color to, int count)
    {
        var go = new GameObject(name, parent);
        var burst = go.AddComponent<ParticleBurst>();
        burst.Shape = Shape.Box;
        burst.StartColor = from;
        burst.EndColor = to;
        burst.StartSize = 0.24f;
        burst.EndSize = 0.08f;
        // Shorter than the animation's 1.1 s, so pieces thrown at the start are gone before the
        // play completes.
        burst.Lifetime = 0.85f;
        burst.SpeedMin = 3f;
        burst.SpeedMax = 5.5f;
        burst.Gravity = 8f;
        burst.Spread = 80f;
        burst.BurstCount = count;
        burst.MaxParticles = count + 8;
        return burst;
    }

    private static GameObject Build(Transform? parent)
    {
        var root = new GameObject("MaxedBurst", parent);
        var anim = root.AddComponent<MaxedBurstAnimation>();

        // Both bursts hang from the root, not the label, so the badge's pop and rise don't scale
        // or move them.
        var sparks = Sparks(root.Transform, "Sparks", Gold, new Color(1f, 0.55f, 0.1f, 0.25f), 26);
        var embers = Sparks(root.Transform, "Embers", Badge, new Color(1f, 0.2f, 0.35f, 0.2f), 14);

        var labelGo = new GameObject("Label", root.Transform);
        var canvas = labelGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Makes the 200 by 90 canvas 2 by 0.9 world units at full scale.
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 90f);
        var labelGroup = labelGo.AddComponent<CanvasGroup>();
        labelGroup.BlocksRaycasts = false;

        var ringGo = new GameObject("Ring", labelGo.Transform);
        var ringImage = ringGo.AddComponent<Image>();
        ringImage.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(170f, 170f));
        ringImage.Color = Color.White.WithAlpha(0f);
        // Half of the 170 side, which turns the square into a circle; with its fill transparent,
        // only the gold outline shows.
        ringImage.CornerRadius = 85f;
        ringImage.OutlineColor = Gold;
        ringImage.OutlineWidth = 7f;
        ringImage.RaycastTarget = false;
        var ringGroup = ringGo.AddComponent<CanvasGroup>();

        var pillGo = new GameObject("Badge", labelGo.Transform);
        var pill = pillGo.AddComponent<Image>();
        pill.RectTransform.FillParent();
        pill.Color = Badge;
        pill.CornerRadius = 45f;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 6f;
        pill.RaycastTarget = false;

        var textGo = new GameObject("Text", pillGo.Transform);
        var text = textGo.AddComponent<Text>();
        text.RectTransform.FillParent();
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontSize = 56f;
        text.Bold = true;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 24f;
        text.Color = Color.White;

        anim.Attach(labelGo.Transform, labelGroup, text, ringGo.Transform, ringGroup, sparks, embers);
        return root;
    }
}
