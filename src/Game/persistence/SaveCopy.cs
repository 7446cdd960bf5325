using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Veltro.Models;

namespace Veltro.Helpers;

public enum SaveCopyKind
{
    Main,
    Backup,
}

public enum SaveCopyState
{
    /// <summary>No file of that name.</summary>
    Missing,

    /// <summary>Its digest matches and it reads without error.</summary>
    Intact,

    /// <summary>Something is there that cannot be trusted or read.</summary>
    Damaged,
}

/// <summary>The digests the settings hold for one copy; <see cref="Lost"/> when the settings themselves were lost.</summary>
public readonly record struct SaveDigests(string? Stored, string? Pending, bool Lost)
{
    /// <summary>The copy's digest and pending digest under <paramref name="digestKey"/>, as <paramref name="stored"/> gives them.</summary>
    public static SaveDigests Of(string digestKey, Func<string, string?> stored, bool lost) =>
        new(stored(digestKey), stored(digestKey + Serializer.PendingSuffix), lost);
}

/// <summary>
/// One save file as read at a start: whether it can be used, and if so its counter, save time,
/// progress and the object read from it. Reading never changes anything on disk.
/// </summary>
public sealed class SaveCopy
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private SaveCopy(SaveCopyKind kind, string path)
    {
        Kind = kind;
        Path = path;
    }

    public SaveCopyKind Kind { get; }

    public string Path { get; }

    public SaveCopyState State { get; private set; }

    /// <summary>Why the copy is damaged; null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>The damage is a digest that does not match (the text itself may read fine).</summary>
    public bool DigestMismatch { get; private set; }

    /// <summary>Trusted on its content alone: the settings with its digest were lost.</summary>
    public bool TrustedWithoutDigest { get; private set; }

    /// <summary>Writes so far when this copy was written; copies from before the counter read 0.</summary>
    public long Counter { get; private set; }

    public DateTime? SavedAt { get; private set; }

    public SaveProgress? Progress { get; private set; }

    /// <summary>The tutorial flags stored with the copy; null for copies written before they were.</summary>
    public IReadOnlyList<string>? TutorialFlags { get; private set; }

    /// <summary>Out-of-domain numbers that were set right while reading.</summary>
    public IReadOnlyList<string> Corrections { get; private set; } = [];

    /// <summary>The object read from the copy when it is intact.</summary>
    public object? Value { get; private set; }

    /// <summary>The raw text, when it could be read as text.</summary>
    public string? Text { get; private set; }

    /// <summary>
    /// Reads the copy at <paramref name="path"/> as <paramref name="type"/> with the strict load
    /// options: the digest must match (or be lost with the settings), the text must be UTF-8 JSON
    /// and every member must read without error.
    /// </summary>
    public static SaveCopy Read(SaveCopyKind kind, string path, SaveDigests digests, JsonSerializerSettings options, Type type, Action<string>? preProcessor = null)
    {
        var copy = new SaveCopy(kind, path);
        copy.ReadInto(digests, options, type, preProcessor);
        return copy;
    }

    private void ReadInto(SaveDigests digests, JsonSerializerSettings options, Type type, Action<string>? preProcessor)
    {
        if (Directory.Exists(Path))
        {
            Damage("a folder is in the way");
            return;
        }
        if (!File.Exists(Path))
        {
            State = SaveCopyState.Missing;
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damage($"cannot be read: {e.Message}");
            return;
        }
        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Damage("not UTF-8 text");
            return;
        }
        // An editor's byte-order mark is not part of the text the digest was taken of.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        Text = text;

        var digest = HashHelper.ComputeSHA1Hash(text);
        if (digest != digests.Stored && digest != digests.Pending)
        {
            if (!digests.Lost || digests.Stored != null || digests.Pending != null)
            {
                DigestMismatch = true;
                Damage("its digest does not match");
                return;
            }
            TrustedWithoutDigest = true;
        }

        try
        {
            preProcessor?.Invoke(text);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Serializer: the load hook failed ({e.GetType().Name}: {e.Message}); reading the file as it is");
        }

        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read()) throw new JsonReaderException("more text follows the document");
            root = token as JObject ?? throw new JsonReaderException($"the document is {token.Type}, not an object");
        }
        catch (JsonException e)
        {
            Damage($"not JSON: {e.Message}");
            return;
        }

        var corrections = new List<string>();
        SaveDomain.Clamp(root, corrections);
        Corrections = corrections;

        try
        {
            Counter = root[Serializer.CounterKey] is { Type: JTokenType.Integer } c ? c.Value<long>() : 0;
            Value = JsonSerializer.Create(options).Deserialize(new JTokenReader(root), type);
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException or FormatException)
        {
            Damage($"cannot be read: {e.Message}");
            return;
        }
        if (Value == null)
        {
            Damage("holds nothing");
            return;
        }
        if (root["LastSavedDateTime"] is { Type: JTokenType.String } t &&
            DateTime.TryParseExact((string)t!, Serializer.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            SavedAt = at;
        TutorialFlags = root[Serializer.TutorialFlagsKey] is JArray flags ? flags.Select(f => f.ToString()).ToList() : null;
        Progress = SaveProgress.Of(root);
        State = SaveCopyState.Intact;
    }

    internal void MarkDamaged(string problem) => Damage(problem);

    private void Damage(string problem)
    {
        State = SaveCopyState.Damaged;
        Problem = problem;
        Value = null;
    }

    /// <summary>Newest first: the higher counter, then the later save time, then the main copy.</summary>
    public static int CompareNewestFirst(SaveCopy a, SaveCopy b)
    {
        var byCounter = b.Counter.CompareTo(a.Counter);
        if (byCounter != 0) return byCounter;
        var byTime = Nullable.Compare(b.SavedAt, a.SavedAt);
        return byTime != 0 ? byTime : a.Kind.CompareTo(b.Kind);
    }
}

/// <summary>What a player would call their progress, read from a save's text: money, money earned, and what is bought.</summary>
public sealed record SaveProgress(double Money, double Earned, int AreasBought, int Areas, int ShelvesBought, int Shelves)
{
    /// <summary>The first loop ends with the second shelf bought.</summary>
    public bool FirstLoopDone => ShelvesBought >= 2;

    public static SaveProgress Of(JObject root)
    {
        var shop = root.SelectToken("groupContainer.savedGroupContainers[0]") as JObject;
        var areas = shop?["savedGroupContainers"] as JArray ?? [];
        int areasBought = 0, shelves = 0, shelvesBought = 0;
        foreach (var area in areas)
        {
            if (Bought(area["buyableContainer"])) areasBought++;
            foreach (var shelf in area.SelectToken("savedGroupBase.savedEntities") as JArray ?? [])
            {
                shelves++;
                if (Bought(shelf["buyableContainer"])) shelvesBought++;
            }
        }
        return new SaveProgress(
            Number(shop?.SelectToken("mainCurrency.Amount")),
            Number(shop?.SelectToken("statistics.currencyThisRun")),
            areasBought, areas.Count, shelvesBought, shelves);
    }

    private static bool Bought(JToken? buyable) =>
        buyable?["savedBuyableDatas"] is JArray { Count: > 0 } datas && datas.All(d => d["bought"] is { Type: JTokenType.Boolean } b && (bool)b);

    private static double Number(JToken? t) => t is { Type: JTokenType.Integer or JTokenType.Float } ? (double)t : 0;
}
