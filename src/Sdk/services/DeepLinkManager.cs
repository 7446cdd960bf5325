using System.Globalization;
using System.Text;
using Corvane.Loomwire;
using Engine;

#pragma warning disable CA1050 // The game and the SDK reach it without a namespace.

/// <summary>
/// The parameters of the link that opened the application. The part after the first "?" is a
/// list of pairs split at "/", each pair "key,value" with braces around either piece allowed:
/// "shoprush://open?{source},{push}/{level},{12}" gives source → push and level → 12. Only the
/// first link of a run is read: a link the application was opened with at once, otherwise the
/// first one handed to it later.
/// <para>
/// A link is outside text that anybody can make the desktop hand to the game, so it is read
/// warily: an overlong link is refused whole; a pair without ",", with an empty piece, a key
/// that is not a plain name, or control characters is skipped with a log line; a repeated key
/// keeps its first value; percent-escapes are decoded once, after splitting, so an escaped
/// "/" or "," stays inside its value. Nothing of a link reaches the log unescaped.
/// </para>
/// </summary>
public sealed class DeepLinkManager
{
    /// <summary>Longer links are refused whole: nothing the game offers needs more.</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>Pairs past this many are ignored.</summary>
    public const int MaxParameters = 32;

    public const int MaxKeyLength = 64;

    /// <summary>The analytics event that carries a link's parameters.</summary>
    public const string OpenedEvent = "DeepLinkOpened";

    private const string Label = "DeepLink";

    private sealed class State
    {
        public bool inited;
        public bool linkRead;
        public Dictionary<string, string> deepLinkParameters = new(StringComparer.Ordinal);
    }

    private static State S => PerEngine.Get<State>();

    private bool subscribed;

    /// <summary>
    /// The first construction of a run reads the link the application was opened with, or waits
    /// for the first one handed to it; later constructions only make an object.
    /// </summary>
    public DeepLinkManager()
    {
        var s = S;
        if (s.inited) return;
        s.inited = true;
        s.deepLinkParameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var url = Application.AbsoluteURL;
        if (!string.IsNullOrEmpty(url))
        {
            OnDeepLinkActivated(url);
            return;
        }
        Application.DeepLinkActivated += OnDeepLinkActivated;
        subscribed = true;
    }

    /// <summary>The parameters read from this run's link (empty before one, or when it had none).</summary>
    public static IReadOnlyDictionary<string, string> Parameters =>
        PerEngine.TryGet<State>()?.deepLinkParameters ?? new Dictionary<string, string>();

    /// <summary>The value of <paramref name="key"/> in this run's link; "" when absent or when no link was read.</summary>
    public static string GetDeepLinkParameter(string key)
    {
        var s = PerEngine.TryGet<State>();
        return s != null && key != null && s.deepLinkParameters.TryGetValue(key, out var value) ? value : "";
    }

    /// <summary>Reads <paramref name="url"/> when it is the run's first link; a later one is only noted.</summary>
    public void OnDeepLinkActivated(string url)
    {
        if (subscribed)
        {
            Application.DeepLinkActivated -= OnDeepLinkActivated;
            subscribed = false;
        }
        var s = S;
        if (s.linkRead)
        {
            LoomwireLogger.Log(Label, $"ignored {Printable(url)}: only the first link of a run is read");
            return;
        }
        s.linkRead = true;
        var read = Parse(url);
        foreach (var problem in read.Problems) LoomwireLogger.LogWarning(Label, problem);
        foreach (var (key, value) in read.Parameters) s.deepLinkParameters[key] = value;

        var listed = read.Parameters.Count == 0 ? "no parameters" : string.Join(", ", read.Parameters.Select(p => $"{p.Key} = {Printable(p.Value)}"));
        LoomwireLogger.Log(Label, $"opened with {Printable(url)}: {listed}");
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in read.Parameters) parameters[key] = value;
        LW_AnalyticsUtility.SendEventWithParameters(OpenedEvent, parameters, false);
    }

    /// <summary>What a link gives: its pairs in order, and why any part of it was not taken.</summary>
    public sealed record Reading(IReadOnlyList<KeyValuePair<string, string>> Parameters, IReadOnlyList<string> Problems);

    /// <summary>Reads the pairs of <paramref name="url"/>; never throws.</summary>
    public static Reading Parse(string? url)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        var problems = new List<string>();
        if (string.IsNullOrEmpty(url)) return new Reading(pairs, problems);
        if (url.Length > MaxLinkLength)
        {
            problems.Add($"the link is {url.Length.ToString(CultureInfo.InvariantCulture)} characters long, over the limit of {MaxLinkLength.ToString(CultureInfo.InvariantCulture)}; none of it is read");
            return new Reading(pairs, problems);
        }
        var question = url.IndexOf('?', StringComparison.Ordinal);
        if (question < 0) return new Reading(pairs, problems);
        var query = url[(question + 1)..];
        // The fragment is the link's own business, never part of a value.
        var hash = query.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) query = query[..hash];
        if (query.Length == 0) return new Reading(pairs, problems);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var segments = query.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var raw = segments[i];
            var where = $"pair {(i + 1).ToString(CultureInfo.InvariantCulture)} ('{Printable(raw)}')";
            if (pairs.Count == MaxParameters)
            {
                problems.Add($"more than {MaxParameters.ToString(CultureInfo.InvariantCulture)} pairs; the rest are ignored");
                break;
            }
            var pieces = raw.Split(',');
            if (pieces.Length < 2)
            {
                problems.Add($"{where} has no ','; skipped");
                continue;
            }
            var key = Piece(pieces[0]);
            var value = Piece(pieces[1]);
            if (key.Length == 0 || value.Length == 0)
            {
                problems.Add($"{where} has an empty {(key.Length == 0 ? "key" : "value")}; skipped");
                continue;
            }
            if (HasControl(key) || HasControl(value))
            {
                problems.Add($"{where} holds control characters; skipped");
                continue;
            }
            if (!IsPlainName(key))
            {
                problems.Add($"{where}: the key is not a plain name (letters, digits, '_', '-', '.', at most {MaxKeyLength.ToString(CultureInfo.InvariantCulture)}); skipped");
                continue;
            }
            if (!seen.Add(key))
            {
                problems.Add($"{where}: the key '{key}' came before; its first value is kept");
                continue;
            }
            if (pieces.Length > 2) problems.Add($"{where} has more than two pieces; only the first two are read");
            pairs.Add(new KeyValuePair<string, string>(key, value));
        }
        return new Reading(pairs, problems);
    }

    // Braces off first, so an escaped brace stays part of the value.
    private static string Piece(string piece) => Uri.UnescapeDataString(piece.Trim('{', '}'));

    private static bool HasControl(string text)
    {
        foreach (var c in text)
            if (Disguises(c)) return true;
        return false;
    }

    // Besides control characters, format characters (direction overrides, zero-width marks) and
    // line separators disguise what a log line says.
    private static bool Disguises(char c) =>
        char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool IsPlainName(string key)
    {
        if (key.Length > MaxKeyLength) return false;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Link text safe for one log line: control and format characters escaped, long text cut.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        const int max = 200;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            if (Disguises(c) || char.IsSurrogate(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }
}

#pragma warning restore CA1050
