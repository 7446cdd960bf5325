using System.Globalization;
using Corvane.Loomwire;

namespace OrvelConfig;

/// <summary>Parsers for configuration texts: comma-separated numbers and flags, quoted text lists.</summary>
public static class Utilities
{
    /// <summary>The separator of quoted text lists: quote, comma, quote.</summary>
    public const string STRINGSEPERATOR = "\",\"";

    public static int[] CSVToIntegerArray(string text) =>
        Parse(text, "[CSVToIntegerArray] Comma Separated Values are not in a valid format!",
            static (string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public static float[] CSVToFloatArray(string text) =>
        Parse(text, "[CSVToFloatArray] Comma Separated Values are not in a valid format!",
            static (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v));

    public static long[] CSVToLongArray(string text) =>
        Parse(text, "[CSVToLongArray] Comma Separated Values are not in a valid format!",
            static (string s, out long v) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public static bool[] CSVToBoolArray(string text) =>
        Parse(text, "[CSVToBoolArray] Comma Separated Values are not in a valid format!",
            static (string s, out bool v) => bool.TryParse(s, out v));

    /// <summary>Strips the quotes at both ends, then splits at <see cref="STRINGSEPERATOR"/>, keeping empty pieces.</summary>
    public static string[] CSVToStringArray(string text) =>
        (text ?? "").Trim('"').Split(STRINGSEPERATOR);

    /// <summary>"[a, b, c]".</summary>
    public static string ElementsToString<T>(IEnumerable<T> array) =>
        "[" + string.Join(", ", (array ?? []).Select(static e => Convert.ToString(e, CultureInfo.InvariantCulture))) + "]";

    private delegate bool TryParse<T>(string s, out T value);

    // One element per piece; a piece that does not parse stays 0 (false) and is reported. The texts
    // come from the remote configuration, so a bad one is a warning, not a fault of the game.
    private static T[] Parse<T>(string text, string message, TryParse<T> parse)
    {
        var pieces = (text ?? "").Split(',');
        var result = new T[pieces.Length];
        var bad = false;
        for (var i = 0; i < pieces.Length; i++)
        {
            if (parse(pieces[i].Trim(), out var v)) result[i] = v;
            else bad = true;
        }
        if (bad) LoomwireLogger.LogWarning("Utilities", message + " ('" + text + "')");
        return result;
    }
}
