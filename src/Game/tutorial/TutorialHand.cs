using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Controllers;

namespace Veltro.HowToPlay;

/// <summary>
/// The pointing hand of the interface steps: a glove whose fingertip rests on the element to
/// press and taps it gently. It draws on a canvas of its own, above the focus mask.
/// </summary>
public sealed class TutorialHand : Component
{
    public const string SpritePath = "Images/UI/Tutorial/Hand";

    // The fingertip in the sprite: a little left of centre at the very top.
    private static readonly Vector2 Fingertip = new(50f / 128f, 1f - 10f / 128f);

    private RectTransform? root;
    private RectTransform? hand;
    private RectTransform? glove;

    /// <summary>Where the fingertip points, in window pixels.</summary>
    public Vector2 ScreenPoint { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Builds the hand on its own canvas, hidden.</summary>
    public static TutorialHand Create(Transform? parent, int sortingOrder = 950)
    {
        var go = new GameObject("Tutorial hand", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        var t = go.AddComponent<TutorialHand>();
        t.root = canvas.RectTransform;
        t.hand = UiKit.Rect("Hand", go.Transform);
        t.hand.Place(Vector2.Zero, Fingertip, Vector2.Zero, new Vector2(170f, 170f));
        var image = UiKit.Icon("Glove", t.hand.Transform, SpritePath);
        t.glove = image.RectTransform;
        t.glove.FillParent();
        go.SetActive(false);
        return t;
    }

    /// <summary>Shows the hand (tapping) or hides it.</summary>
    public void Show(bool show)
    {
        if (show == GameObject.ActiveSelf) return;
        GameObject.SetActive(show);
        if (glove == null) return;
        Tweens.Cancel(glove);
        glove.Transform.LocalScale = Vector3.One;
        if (show)
        {
            var g = glove.Transform;
            Tweens.Custom(glove, 1f, 0.86f, 0.45f, s => g.LocalScale = new Vector3(s, s, 1f))
                .SetEase(Ease.easeInOutSine).SetLoopPingPong().SetIgnoreTimeScale();
        }
    }

    /// <summary>Puts the fingertip a little below the centre of <paramref name="target"/>, so its label stays readable.</summary>
    public void PointAt(RectTransform target)
    {
        var r = target.ScreenRect;
        PointAt(new Vector2(r.Center.X, r.Y + r.Height * 0.72f));
    }

    /// <summary>Puts the fingertip on the window pixel <paramref name="screen"/>.</summary>
    public void PointAt(Vector2 screen)
    {
        ScreenPoint = screen;
        if (root == null || hand == null) return;
        if (root.ScreenToLayoutPoint(screen, out var p)) hand.AnchoredPosition = p;
    }

    protected override void OnDestroy()
    {
        if (glove != null) Tweens.Cancel(glove);
    }
}
