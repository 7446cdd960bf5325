using Engine;
using Engine.UI;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>The interface pieces the outside services' own screens are drawn with (their ads, their panels).</summary>
internal static class StandInUi
{
    public static Image Box(string name, Transform parent, Color color, float radius = 0f)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A one-line label that shrinks to fit; its text is shown as written, never as markup (much of it comes from outside).</summary>
    public static Text Label(string name, Transform parent, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value ?? "";
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = size * 0.5f;
        text.RichText = false;
        return text;
    }
}
