using Engine;
using Engine.UI;

namespace Veltro.Animation;

/// <summary>
/// Types a text out letter by letter; a tap shows the rest at once, a tap on the finished text
/// hides it and raises <see cref="WritingCompleted"/>. A coloured passage appears whole, so a
/// half-typed colour tag never shows.
/// </summary>
public sealed class TextWritingAnimation : Component
{
    public const string ColorClosingTag = "</color>";
    public const string SpriteClosingTag = ">";

    private Text? text;
    private string? content;
    private float timePerChar = 0.1f;
    private float timer;
    private int currCharIndex;
    private Button? button;
    private bool initialized;
    private long setOnFrame = -1;

    /// <summary>Raised when the finished text is tapped away.</summary>
    public event Action? WritingCompleted;

    /// <summary>The text field typed into (the one on this object or below when not set).</summary>
    public Text? Text
    {
        get => text;
        set => text = value;
    }

    /// <summary>The button whose click is <see cref="OnInteraction"/> (the one on this object when not set).</summary>
    public Button? Button
    {
        get => button;
        set => button = value;
    }

    public float TimePerChar => timePerChar;

    /// <summary>True while letters are still being revealed.</summary>
    public bool IsWriting => content != null;

    protected override void Awake() => FindParts();

    /// <summary>Starts typing <paramref name="content"/> from the next frame on, one character every <paramref name="timePerChar"/> seconds.</summary>
    public void SetText(string content, float timePerChar = 0.1f)
    {
        this.content = content ?? "";
        this.timePerChar = timePerChar;
        timer = 0f;
        currCharIndex = 0;
        setOnFrame = Time.FrameCount;
        GameObject.SetActive(true);
        FindParts();
        if (text != null) text.Value = "";
    }

    /// <summary>Wires the button's click to <see cref="OnInteraction"/> (once).</summary>
    public void Initialize()
    {
        FindParts();
        if (initialized) return;
        if (button == null)
        {
            Log.Error("TextWritingAnimation::Initialize(): You forgot to provide a button");
            return;
        }
        button.OnClick.AddListener(OnInteraction);
        initialized = true;
    }

    /// <summary>While typing shows the whole text at once; when finished hides the object and raises <see cref="WritingCompleted"/>.</summary>
    public void OnInteraction()
    {
        if (content != null)
        {
            if (text != null) text.Value = content;
            StopWriting();
            return;
        }
        GameObject.SetActive(false);
        WritingCompleted?.Invoke();
    }

    /// <summary>Colours the button's image from an HTML colour ("#RRGGBB", "#RRGGBBAA" or a colour name).</summary>
    public void SetButtonColor(string color)
    {
        if (!Color.TryParseHtml(color, out var c))
        {
            Log.Error($"TextWritingAnimation::SetButtonColor(): \"{color}\" is not a colour");
            return;
        }
        FindParts();
        var image = button?.GameObject.GetComponent<Image>();
        if (image != null) image.Color = c;
    }

    protected override void Update()
    {
        if (content == null || Time.FrameCount == setOnFrame) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timer += timePerChar;
        currCharIndex = NextRevealIndex(content, currCharIndex);
        if (currCharIndex >= content.Length)
        {
            if (text != null) text.Value = content;
            StopWriting();
            return;
        }
        if (text != null) text.Value = content[..currCharIndex];
    }

    /// <summary>
    /// Where the reveal goes from <paramref name="index"/>: one character on, or, at a "&lt;", to
    /// just after the next colour closing tag (else the next "&gt;"), so a tag is never cut.
    /// </summary>
    public static int NextRevealIndex(string content, int index)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (index >= content.Length) return content.Length;
        if (content[index] != '<') return index + 1;
        var close = content.IndexOf(ColorClosingTag, index, StringComparison.Ordinal);
        if (close >= 0) return close + ColorClosingTag.Length;
        close = content.IndexOf(SpriteClosingTag, index, StringComparison.Ordinal);
        return close >= 0 ? close + SpriteClosingTag.Length : index + 1;
    }

    private void StopWriting()
    {
        content = null;
        currCharIndex = 0;
    }

    private void FindParts()
    {
        text ??= GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        button ??= GetComponent<Button>();
    }
}
