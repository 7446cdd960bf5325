using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// The look of a floating bubble, drawn from its parts each frame: "Idle_Light_Up" loops a
/// soft glow that swells and fades with a sheen that drifts over the sphere and a slight
/// wobble; "Popping_Bubble" swells the sphere and fades it, throws droplets out in a ring and
/// flashes a ring outward, then reports that it has completed.
/// </summary>
public sealed class SideRewardBubbleAnimation : Component
{
    public const string IdleLightUp = "Idle_Light_Up";
    public const string PoppingBubble = "Popping_Bubble";

    /// <summary>Seconds of one glow pulse.</summary>
    public const float GlowPeriod = 1.6f;

    /// <summary>Seconds the pop lasts.</summary>
    public const float PopTime = 0.55f;

    private const float DropletTravel = 230f;

    private Transform? sphere;
    private Image? sphereImage;
    private Transform? glow;
    private Image? glowImage;
    private Image? sheen;
    private Transform? icon;
    private Transform? ring;
    private Image? ringImage;
    private CanvasGroup? group;
    private Image[] droplets = [];
    private Vector2[] dropletDirections = [];
    private float time;
    private Action? popped;

    /// <summary>The animation playing: <see cref="IdleLightUp"/>, <see cref="PoppingBubble"/>, or empty.</summary>
    public string Current { get; private set; } = "";

    /// <summary>Wires the parts the template built.</summary>
    internal void Attach(Image sphere, Image glow, Image sheen, Transform icon, Image ring, CanvasGroup group, Image[] droplets)
    {
        this.sphere = sphere.Transform;
        sphereImage = sphere;
        this.glow = glow.Transform;
        glowImage = glow;
        this.sheen = sheen;
        this.icon = icon;
        this.ring = ring.Transform;
        ringImage = ring;
        this.group = group;
        this.droplets = droplets;
        dropletDirections = new Vector2[droplets.Length];
    }

    /// <summary>Tints the sphere faintly and the glow, the droplets and the ring fully with the offer's colour.</summary>
    public void SetTint(Color tint)
    {
        if (sphereImage != null) sphereImage.Color = Color.Lerp(tint, Color.White, 0.45f);
        if (glowImage != null) glowImage.Color = tint.WithAlpha(0.7f);
        if (ringImage != null) ringImage.OutlineColor = Color.Lerp(tint, Color.White, 0.5f);
        for (var i = 0; i < droplets.Length; i++) droplets[i].Color = i % 3 == 0 ? Color.White : Color.Lerp(tint, Color.White, 0.35f);
    }

    /// <summary>Loops the glow.</summary>
    public void PlayIdle()
    {
        Current = IdleLightUp;
        popped = null;
        time = Rand.Cosmetic.Range(0f, GlowPeriod);
        ShowPopParts(false);
        if (group != null) group.Alpha = 1f;
        Step(0f);
    }

    /// <summary>Pops the bubble once; <paramref name="onComplete"/> runs when the pop has played.</summary>
    public void PlayPop(Action? onComplete)
    {
        Current = PoppingBubble;
        popped = onComplete;
        time = 0f;
        var rnd = Rand.Cosmetic;
        for (var i = 0; i < droplets.Length; i++)
        {
            var a = (i + rnd.Range(-0.3f, 0.3f)) / droplets.Length * MathF.PI * 2f;
            dropletDirections[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rnd.Range(0.7f, 1.1f);
        }
        ShowPopParts(true);
        Step(0f);
    }

    protected override void Update()
    {
        if (Current.Length == 0) return;
        Step(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        // Switched off from outside (back to the pool): a pop cut short never completes.
        if (Current == PoppingBubble) Current = "";
        popped = null;
    }

    private void Step(float dt)
    {
        time += dt;
        if (Current == IdleLightUp) Idle();
        else if (Current == PoppingBubble) Pop();
    }

    private void Idle()
    {
        var k = 0.5f + 0.5f * MathF.Sin(time / GlowPeriod * MathF.PI * 2f);
        if (glow != null) glow.LocalScale = Vector3.One * (0.95f + 0.15f * k);
        if (glowImage != null) glowImage.Color = glowImage.Color.WithAlpha(0.55f + 0.4f * k);
        // A soft wobble, width and height out of step, as a bubble's skin does.
        var w = 0.025f * MathF.Sin(time * 2.3f);
        if (sphere != null) sphere.LocalScale = new Vector3(1f + w, 1f - w, 1f);
        if (sheen != null) sheen.Color = Color.White.WithAlpha(0.55f + 0.35f * k);
        if (icon != null) icon.LocalScale = Vector3.One * (1f + 0.04f * k);
    }

    private void Pop()
    {
        var t = Math.Clamp(time / PopTime, 0f, 1f);
        var swell = 1f + 0.35f * Easing.Evaluate(Ease.easeOutCubic, Math.Clamp(t / 0.5f, 0f, 1f));
        if (sphere != null) sphere.LocalScale = new Vector3(swell, swell, 1f);
        if (icon != null) icon.LocalScale = Vector3.One * (1f + 0.25f * Easing.Evaluate(Ease.easeOutBack, Math.Clamp(t / 0.4f, 0f, 1f)));
        // The skin goes at once, the picture lingers a moment.
        if (group != null) group.Alpha = 1f - Easing.Evaluate(Ease.easeInQuad, t);
        var fly = Easing.Evaluate(Ease.easeOutCubic, t);
        for (var i = 0; i < droplets.Length; i++)
        {
            var rt = droplets[i].RectTransform;
            rt.AnchoredPosition = dropletDirections[i] * DropletTravel * fly;
            var s = t < 0.15f ? 0.4f + 4f * t : 1f - 0.8f * (t - 0.15f) / 0.85f;
            droplets[i].Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (ring != null)
        {
            var r = 0.6f + 0.9f * fly;
            ring.LocalScale = new Vector3(r, r, 1f);
        }
        if (ringImage != null) ringImage.OutlineColor = ringImage.OutlineColor.WithAlpha(0.9f * (1f - t));
        if (t < 1f) return;
        Current = "";
        var done = popped;
        popped = null;
        done?.Invoke();
    }

    private void ShowPopParts(bool show)
    {
        foreach (var d in droplets) d.GameObject.SetActive(show);
        ring?.GameObject.SetActive(show);
        if (sphere != null) sphere.LocalScale = Vector3.One;
        if (glow != null) glow.GameObject.SetActive(!show);
        if (sheen != null) sheen.GameObject.SetActive(!show);
    }
}

/// <summary>
/// The moving picture of an offer's button in the list (it loops "animation"): the icon bobs
/// and tilts a little over a glow in the offer's colour that swells and fades, and a glint
/// crosses it now and then.
/// </summary>
public sealed class SideRewardButtonAnimation : Component
{
    public const string LoopName = "animation";

    private Transform? icon;
    private Image? glow;
    private Transform? glint;
    private float time;
    private Color tint = Color.White;

    public bool IsPlaying { get; private set; }

    internal void Attach(Transform icon, Image glow, Transform glint)
    {
        this.icon = icon;
        this.glow = glow;
        this.glint = glint;
    }

    /// <summary>Starts the loop over in the colour of <paramref name="animation"/> (white without one).</summary>
    public void Play(RewardAnimationHolder? animation)
    {
        tint = animation?.GlowColor ?? Color.White;
        time = 0f;
        IsPlaying = true;
        Step();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        time += Time.DeltaTime;
        Step();
    }

    private void Step()
    {
        var k = 0.5f + 0.5f * MathF.Sin(time * MathF.PI);
        if (glow != null)
        {
            glow.Color = tint.WithAlpha(0.45f + 0.4f * k);
            glow.Transform.LocalScale = Vector3.One * (0.92f + 0.16f * k);
        }
        if (icon != null)
        {
            icon.LocalScale = Vector3.One * (1f + 0.06f * k);
            icon.LocalRotation = MathUtil.FromEuler(0f, 0f, 6f * MathF.Sin(time * 1.7f));
        }
        if (glint != null)
        {
            // Once every three seconds a glint sweeps up the icon and is gone.
            var cycle = time % 3f;
            var on = cycle < 0.5f;
            glint.GameObject.SetActive(on);
            if (on) glint.LocalScale = Vector3.One * (0.4f + 1.2f * Easing.Evaluate(Ease.easeOutQuad, cycle / 0.5f));
        }
    }
}
