using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tweens of interface properties. Each one targets the component's object, so cancelling,
/// pausing or asking about that object covers these tweens as it does its transform tweens.
/// </summary>
public static class UiTweens
{
    /// <summary>Fades a canvas group from its current alpha to <paramref name="to"/>.</summary>
    public static Tween Alpha(CanvasGroup group, float to, float time) =>
        Tweens.Custom(group.GameObject, group.Alpha, to, time, a => group.Alpha = a);

    public static Tween Alpha(CanvasGroup group, float from, float to, float time)
    {
        group.Alpha = from;
        return Tweens.Custom(group.GameObject, from, to, time, a => group.Alpha = a);
    }

    /// <summary>Moves a rectangle's anchored position from where it is now.</summary>
    public static Tween Move(RectTransform rect, Vector2 to, float time) =>
        Tweens.Custom(rect.GameObject, rect.AnchoredPosition, to, time, p => rect.AnchoredPosition = p);

    /// <summary>Tweens a layout element's preferred height (a list row opening or closing).</summary>
    public static Tween PreferredHeight(LayoutElement element, float from, float to, float time) =>
        Tweens.Custom(element.GameObject, from, to, time, h => element.PreferredHeight = h);

    /// <summary>Tweens an image's fill amount (bars and radial timers).</summary>
    public static Tween Fill(Image image, float to, float time) =>
        Tweens.Custom(image.GameObject, image.FillAmount, to, time, f => image.FillAmount = f);

    /// <summary>Tweens a graphic's colour.</summary>
    public static Tween Color(Graphic graphic, Color to, float time)
    {
        var from = graphic.Color;
        return Tweens.Custom(graphic.GameObject, 0f, 1f, time, t => graphic.Color = Engine.Color.Lerp(from, to, t));
    }
}
