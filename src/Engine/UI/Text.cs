using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A label or paragraph. Sizes are canvas units; the window size follows from the canvas scale.
/// <para>
/// Layout is cached per string, size and width and rebuilt only when one of them changes, so
/// a steady label costs no allocation per frame. Lines break at '\n' and, with
/// <see cref="Wrap"/>, between words (a word longer than the line is cut between letters);
/// spaces at the end of a line and at the start of a wrapped one are dropped.
/// </para>
/// <para>
/// Rich text (on by default): <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, or one of white,
/// black, red, green, blue, yellow, gray) … <c>&lt;/color&gt;</c> and <c>&lt;b&gt;</c> …
/// <c>&lt;/b&gt;</c>, nestable. Any other tag, and a closing tag with nothing open, is drawn as
/// written, so a typo shows on screen instead of silently eating text.
/// </para>
/// <para>
/// Unlike images, text does not take the pointer by default (<see cref="Graphic.RaycastTarget"/>
/// false): labels on buttons and rows should let presses through to what they label.
/// </para>
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 36f;
    private readonly TextLayout[] cache = { new(), new(), new() };
    private int useClock;

    public Text() => RaycastTarget = false;

    /// <summary>The text to show (null is treated as empty).</summary>
    public string Value
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (string.Equals(this.value, v, StringComparison.Ordinal)) return;
            this.value = v;
            UiNode.Mark(this);
        }
    }

    /// <summary>Font size in canvas units (the height of one line before <see cref="LineSpacing"/>).</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            var v = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (UiNode.Same(fontSize, v)) return;
            fontSize = v;
            UiNode.Mark(this);
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines to the rectangle's width; otherwise only at '\n' (and lines may overflow).</summary>
    public bool Wrap
    {
        get => wrapSetting;
        set => UiNode.Set(this, ref wrapSetting, value);
    }

    private bool wrapSetting = true;

    public bool Bold
    {
        get => boldSetting;
        set => UiNode.Set(this, ref boldSetting, value);
    }

    private bool boldSetting;

    public bool RichText
    {
        get => richText;
        set => UiNode.Set(this, ref richText, value);
    }

    private bool richText = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => UiNode.Set(this, ref lineSpacing, value);
    }

    private float lineSpacing = 1f;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit
    {
        get => bestFit;
        set => UiNode.Set(this, ref bestFit, value);
    }

    private bool bestFit;

    public float MinFontSize
    {
        get => minFontSize;
        set => UiNode.Set(this, ref minFontSize, value);
    }

    private float minFontSize = 10f;

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => Layout(false, float.PositiveInfinity, float.PositiveInfinity, false).Width;

    /// <summary>Height of the text at the rectangle's current width, in canvas units.</summary>
    public float PreferredHeight => PreferredSize(1, RectTransform.Rect.Width);

    /// <summary>The font size used in the last layout for the rectangle (smaller than <see cref="FontSize"/> under best fit).</summary>
    public float FontSizeUsed { get; private set; }

    internal override float PreferredSize(int axis, float width)
    {
        if (axis == 0) return Layout(false, float.PositiveInfinity, float.PositiveInfinity, false).Width;
        return Layout(Wrap, width, float.PositiveInfinity, false).Height;
    }

    internal override void Draw(UiPainter painter, in RectF rect, in Matrix3x2 m, Color color, float alpha)
    {
        if (value.Length == 0 || color.A <= 0f) return;
        var layout = Layout(Wrap, rect.Width, rect.Height, BestFit);
        FontSizeUsed = layout.FontSize;
        var sx = UiGeometry.ScaleX(m);
        var sy = UiGeometry.ScaleY(m);
        var fontPixels = layout.FontSize * sy;
        var alignX = UiUtil.AlignX(Alignment);
        var top = rect.YMax - (rect.Height - layout.Height) * UiUtil.AlignFromTop(Alignment);
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var lineWidth = layout.LineWidths[run.Line];
            var x = rect.X + (rect.Width - lineWidth) * alignX + run.X;
            var y = top - run.Line * layout.LineHeight;
            var p = Vector2.Transform(new Vector2(x, y), m);
            var c = run.HasColor ? run.Color with { A = run.Color.A * color.A } : color;
            painter.Text(run.Source, run.Start, run.Length, p, run.Width * sx, fontPixels, run.Bold, c);
        }
    }

    /// <summary>
    /// The cached layout for this width (and height, under best fit), made when missing.
    /// Width only matters when wrapping or fitting, so unwrapped labels share one entry.
    /// </summary>
    internal TextLayout Layout(bool wrap, float width, float height, bool bestFit)
    {
        var measurer = EngineContext.Current.Platform.Text;
        if (!bestFit) height = float.PositiveInfinity;
        if (!wrap && !bestFit) width = float.PositiveInfinity;
        if (float.IsNaN(width) || width < 0f) width = 0f;
        if (float.IsNaN(height) || height < 0f) height = 0f;
        var key = new TextLayout.Key(value, FontSize, wrap, width, height, bestFit ? MinFontSize : 0f, RichText, Bold, LineSpacing, measurer);
        useClock++;
        TextLayout? oldest = null;
        foreach (var slot in cache)
        {
            if (slot.Matches(key))
            {
                slot.LastUse = useClock;
                return slot;
            }
            if (oldest == null || slot.LastUse < oldest.LastUse) oldest = slot;
        }
        oldest!.Build(key, bestFit);
        oldest.LastUse = useClock;
        return oldest;
    }
}

/// <summary>One piece of text in one style on one line; X is from the line's start.</summary>
internal struct TextRun
{
    // A piece of the laid text, kept as where it lies: a wrapped line makes no string of its own.
    public string Source;
    public int Start;
    public int Length;
    public float X;
    public float Width;
    public int Line;
    public bool HasColor;
    public Color Color;
    public bool Bold;
}

/// <summary>Lines and styled runs of a text at one size and width, in canvas units.</summary>
internal sealed class TextLayout
{
    public readonly List<TextRun> Runs = new(2);
    public readonly List<float> LineWidths = new(2);
    public float FontSize;
    public float LineHeight;
    public int LastUse;
    private Key key;
    private bool built;

    public int LineCount => LineWidths.Count;

    public float Width { get; private set; }

    public float Height => LineCount * LineHeight;

    internal readonly record struct Key(string Text, float Size, bool Wrap, float MaxWidth, float MaxHeight, float MinSize, bool Rich, bool Bold, float LineSpacing, ITextMeasurer Measurer)
    {
        public bool Same(in Key o) =>
            Size == o.Size && Wrap == o.Wrap && MaxWidth == o.MaxWidth && MaxHeight == o.MaxHeight && MinSize == o.MinSize && Rich == o.Rich
            && Bold == o.Bold && LineSpacing == o.LineSpacing && ReferenceEquals(Measurer, o.Measurer)
            && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));
    }

    public bool Matches(in Key k) => built && key.Same(k);

    public void Build(in Key k, bool bestFit)
    {
        key = k;
        built = true;
        var b = TextLayoutBuilder.Shared;
        b.Parse(k.Text, k.Rich, k.Bold);
        var size = k.Size;
        var wrapWidth = k.Wrap ? k.MaxWidth : float.PositiveInfinity;
        b.Lay(this, size, wrapWidth, k.LineSpacing, k.Measurer);
        if (!bestFit || Fits(k)) return;
        // Largest whole size that fits, down to the minimum.
        var lo = (int)MathF.Ceiling(MathF.Max(1f, k.MinSize));
        var hi = (int)MathF.Floor(size);
        if (hi <= lo)
        {
            b.Lay(this, MathF.Min(size, MathF.Max(1f, k.MinSize)), wrapWidth, k.LineSpacing, k.Measurer);
            return;
        }
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            b.Lay(this, mid, wrapWidth, k.LineSpacing, k.Measurer);
            if (Fits(k)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        b.Lay(this, best, wrapWidth, k.LineSpacing, k.Measurer);
    }

    private bool Fits(in Key k) => Width <= k.MaxWidth + 1e-3f && Height <= k.MaxHeight + 1e-3f;

    internal void Reset(float size, float lineHeight)
    {
        Runs.Clear();
        LineWidths.Clear();
        FontSize = size;
        LineHeight = lineHeight;
        Width = 0f;
    }

    internal void EndLine(float width)
    {
        LineWidths.Add(width);
        if (width > Width) Width = width;
    }
}

/// <summary>Turns a string into styled characters and then into lines. Only runs while a layout is rebuilt.</summary>
internal sealed class TextLayoutBuilder
{
    [ThreadStatic] private static TextLayoutBuilder? shared;

    public static TextLayoutBuilder Shared => shared ??= new TextLayoutBuilder();

    private readonly StringBuilder plain = new();
    private readonly List<int> styleOf = new();
    private readonly List<(bool HasColor, Color Color, bool Bold)> styles = new();
    private readonly List<Color> colorStack = new();
    // The run being laid: characters of the plain text from runStart on.
    private int runStart;
    private int runLength;
    private string text = "";

    // State of the line being laid.
    private TextLayout layout = null!;
    private ITextMeasurer measurer = null!;
    private float size;
    private int line;
    private float lineEstimate;
    private float runX;
    private int runStyle;
    private bool lineHasContent;

    public void Parse(string source, bool rich, bool bold)
    {
        plain.Clear();
        styleOf.Clear();
        styles.Clear();
        colorStack.Clear();
        var boldDepth = bold ? 1 : 0;
        var current = StyleIndex(false, Color.White, boldDepth > 0);
        var same = true;
        for (var i = 0; i < source.Length; i++)
        {
            var ch = source[i];
            if (rich && ch == '<' && TryTag(source, i, out var length, out var kind, out var color))
            {
                var ok = true;
                switch (kind)
                {
                    case TagKind.OpenColor: colorStack.Add(color); break;
                    case TagKind.CloseColor:
                        if (colorStack.Count == 0) ok = false;
                        else colorStack.RemoveAt(colorStack.Count - 1);
                        break;
                    case TagKind.OpenBold: boldDepth++; break;
                    case TagKind.CloseBold:
                        if (boldDepth <= (bold ? 1 : 0)) ok = false;
                        else boldDepth--;
                        break;
                }
                if (ok)
                {
                    current = colorStack.Count > 0
                        ? StyleIndex(true, colorStack[^1], boldDepth > 0)
                        : StyleIndex(false, Color.White, boldDepth > 0);
                    i += length - 1;
                    same = false;
                    continue;
                }
            }
            if (ch == '\r' || ch == '\t') same = false;
            if (ch == '\r') continue;
            plain.Append(ch == '\t' ? ' ' : ch);
            styleOf.Add(current);
        }
        // A text with nothing to strip is its own plain text: a changing label then lays out without copies.
        text = same ? source : plain.ToString();
    }

    private int StyleIndex(bool hasColor, Color color, bool isBold)
    {
        for (var i = 0; i < styles.Count; i++)
        {
            var s = styles[i];
            if (s.HasColor == hasColor && s.Bold == isBold && (!hasColor || s.Color == color)) return i;
        }
        styles.Add((hasColor, color, isBold));
        return styles.Count - 1;
    }

    private enum TagKind { OpenColor, CloseColor, OpenBold, CloseBold }

    private static bool TryTag(string s, int at, out int length, out TagKind kind, out Color color)
    {
        length = 0;
        kind = TagKind.OpenBold;
        color = Color.White;
        var end = s.IndexOf('>', at + 1);
        if (end < 0 || end - at > 40) return false;
        var body = s.AsSpan(at + 1, end - at - 1).Trim();
        length = end - at + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.OpenBold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.CloseBold; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.CloseColor; return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = body[6..].Trim().Trim('"').Trim('\'');
            kind = TagKind.OpenColor;
            return TryColor(v, out color);
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHtml(v.ToString(), out color);
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "gray":
            case "grey": color = Color.Gray; return true;
            default: return false;
        }
    }

    public void Lay(TextLayout into, float fontSize, float maxWidth, float lineSpacing, ITextMeasurer m)
    {
        layout = into;
        measurer = m;
        size = fontSize;
        into.Reset(fontSize, fontSize * lineSpacing);
        line = 0;
        lineEstimate = 0f;
        runX = 0f;
        runStyle = -1;
        lineHasContent = false;
        runLength = 0;
        var wrap = !float.IsPositiveInfinity(maxWidth);
        var afterWrap = false;
        var pendingSpaceStart = -1;
        var n = text.Length;
        var i = 0;
        while (i < n)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                EndLine();
                afterWrap = false;
                pendingSpaceStart = -1;
                i++;
                continue;
            }
            if (ch == ' ')
            {
                if (pendingSpaceStart < 0) pendingSpaceStart = i;
                i++;
                continue;
            }
            var wordEnd = i;
            while (wordEnd < n && text[wordEnd] != ' ' && text[wordEnd] != '\n') wordEnd++;
            var wordWidth = Measure(i, wordEnd);
            var spaceWidth = pendingSpaceStart >= 0 && !(afterWrap && !lineHasContent) ? Measure(pendingSpaceStart, i) : 0f;
            if (wrap && lineHasContent && lineEstimate + spaceWidth + wordWidth > maxWidth + 1e-3f)
            {
                EndLine();
                afterWrap = true;
                spaceWidth = 0f;
            }
            if (spaceWidth > 0f) Append(pendingSpaceStart, i, spaceWidth);
            pendingSpaceStart = -1;
            if (wrap && lineEstimate + wordWidth > maxWidth + 1e-3f)
            {
                // A word wider than the line: cut it between letters, at least one per line.
                var start = i;
                var first = true;
                while (start < wordEnd)
                {
                    if (!first) { EndLine(); afterWrap = true; }
                    first = false;
                    var room = maxWidth - lineEstimate;
                    var cut = start + 1;
                    while (cut < wordEnd && Measure(start, cut + 1) <= room + 1e-3f) cut++;
                    Append(start, cut, Measure(start, cut));
                    start = cut;
                }
            }
            else Append(i, wordEnd, wordWidth);
            i = wordEnd;
        }
        EndLine();
    }

    private float Measure(int start, int end) =>
        end <= start ? 0f : measurer.Measure(text.AsSpan(start, end - start), size, styles[styleOf[start]].Bold).X;

    private void Append(int start, int end, float estimate)
    {
        for (var i = start; i < end; i++)
        {
            var s = styleOf[i];
            if (s != runStyle && runLength > 0) FlushRun();
            runStyle = s;
            if (runLength == 0) runStart = i;
            runLength++;
        }
        lineEstimate += estimate;
        lineHasContent = true;
    }

    private void FlushRun()
    {
        if (runLength == 0) return;
        var start = runStart;
        var length = runLength;
        runLength = 0;
        var st = styles[runStyle];
        var width = (start == 0 && length == text.Length ? measurer.Measure(text, size, st.Bold) : measurer.Measure(text.AsSpan(start, length), size, st.Bold)).X;
        layout.Runs.Add(new TextRun { Source = text, Start = start, Length = length, X = runX, Width = width, Line = line, HasColor = st.HasColor, Color = st.Color, Bold = st.Bold });
        runX += width;
    }

    private void EndLine()
    {
        FlushRun();
        layout.EndLine(runX);
        line++;
        runX = 0f;
        lineEstimate = 0f;
        lineHasContent = false;
        runStyle = -1;
    }
}
