using System.Globalization;
using System.Text;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>
/// Indented JSON written into buffers kept between writes: the game services' store is written
/// every few seconds while a score climbs, and a text, a builder and a byte array each time
/// would all be garbage. The layout is the JSON library's indented one (two spaces, a space
/// after each colon, "{}" for an empty object, the platform's line ends), so the file reads
/// as it always has.
/// </summary>
internal sealed class StoreText
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private char[] chars = new char[4096];
    private byte[] bytes = new byte[4096];
    private int length;
    private int depth;
    // Per open object: whether a member was written yet.
    private bool[] filled = new bool[8];

    /// <summary>The text written since <see cref="Clear"/>.</summary>
    public ReadOnlySpan<char> Text => chars.AsSpan(0, length);

    public void Clear()
    {
        length = 0;
        depth = 0;
    }

    /// <summary>The text as UTF-8 without a byte order mark, in a buffer kept for the next write.</summary>
    public ReadOnlySpan<byte> Utf8()
    {
        var most = utf8.GetMaxByteCount(length);
        if (bytes.Length < most) bytes = new byte[Math.Max(most, bytes.Length * 2)];
        return bytes.AsSpan(0, utf8.GetBytes(chars, 0, length, bytes, 0));
    }

    public void StartObject()
    {
        Append('{');
        if (++depth == filled.Length) Array.Resize(ref filled, filled.Length * 2);
        filled[depth] = false;
    }

    public void EndObject()
    {
        var any = filled[depth];
        depth--;
        if (any) NewLine();
        Append('}');
    }

    /// <summary>A member's name; its value follows.</summary>
    public void Name(string name)
    {
        if (filled[depth]) Append(',');
        filled[depth] = true;
        NewLine();
        String(name);
        Append(": ");
    }

    public void Null() => Append("null");

    public void Number(long value) => Format(value, default);

    /// <summary>A double as the JSON library writes one: round-trip digits, and ".0" when they show no fraction or exponent.</summary>
    public void Number(double value)
    {
        var start = length;
        Format(value, "R");
        var digits = chars.AsSpan(start, length - start);
        if (digits.IndexOfAny('.', 'E') < 0 && double.IsFinite(value)) Append(".0");
    }

    /// <summary>A moment as the JSON library writes one: ISO 8601 with the fraction of a second cut after its last non-zero digit, and the offset.</summary>
    public void Moment(DateTimeOffset value)
    {
        Append('"');
        Format(value.DateTime, "yyyy'-'MM'-'dd'T'HH':'mm':'ss");
        var ticks = value.Ticks % TimeSpan.TicksPerSecond;
        if (ticks != 0)
        {
            var digits = 7;
            while (ticks % 10 == 0)
            {
                ticks /= 10;
                digits--;
            }
            Append('.');
            Format(ticks, FractionFormats[digits]);
        }
        var offset = value.Offset;
        Append(offset < TimeSpan.Zero ? '-' : '+');
        var whole = offset.Duration();
        Format(whole.Hours, "00");
        Append(':');
        Format(whole.Minutes, "00");
        Append('"');
    }

    private static readonly string[] FractionFormats = ["", "0", "00", "000", "0000", "00000", "000000", "0000000"];

    /// <summary>A string in quotes, escaped as the JSON library escapes by default.</summary>
    public void String(string value)
    {
        Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': Append("\\\""); break;
                case '\\': Append("\\\\"); break;
                case '\n': Append("\\n"); break;
                case '\r': Append("\\r"); break;
                case '\t': Append("\\t"); break;
                case '\b': Append("\\b"); break;
                case '\f': Append("\\f"); break;
                default:
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029')
                    {
                        Append("\\u");
                        Format((int)c, "x4");
                    }
                    else
                    {
                        Append(c);
                    }
                    break;
            }
        }
        Append('"');
    }

    public void Append(string text)
    {
        Room(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
    }

    private void Append(char c)
    {
        Room(1);
        chars[length++] = c;
    }

    private void NewLine()
    {
        Append(Environment.NewLine);
        Room(depth * 2);
        chars.AsSpan(length, depth * 2).Fill(' ');
        length += depth * 2;
    }

    private void Format<T>(T value, ReadOnlySpan<char> format)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture)) Room(chars.Length);
        length += written;
    }

    private void Room(int more)
    {
        if (length + more > chars.Length) Array.Resize(ref chars, Math.Max(length + more, chars.Length * 2));
    }
}
