using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Veltro.Models;

namespace Veltro.Helpers;

/// <summary>
/// The numbers a save may hold. Amounts that count money or things (money, remaining costs,
/// levels, capacities, counts, the notes on the pile) are never below 0: a negative one is set
/// to 0 with a log line, so a hand-edited copy keeps the rest of its progress. Numbers that are
/// no number at all (NaN, infinities, text) make the copy damaged, see
/// <see cref="FiniteNumberConverter"/>. Levels above their maximum are the upgradables' own
/// check, since only the configuration knows the maximum.
/// </summary>
internal static class SaveDomain
{
    /// <summary>Keys of the money pile's notes and balance in the cash desk's saved state.</summary>
    public const string PileNotesKey = "pileNotes";

    public const string PileBalanceKey = "pileBalance";

    private static readonly HashSet<string> nonNegative = new(StringComparer.Ordinal)
    {
        "Amount", "currentCost", "currencyThisRun", "experience", "level", "capacity", "count",
        PileNotesKey, PileBalanceKey, Serializer.CounterKey,
    };

    /// <summary>Sets every negative amount under <paramref name="token"/> to 0 and says where in <paramref name="corrections"/>.</summary>
    public static void Clamp(JContainer token, List<string> corrections)
    {
        foreach (var value in token.Descendants().OfType<JValue>().ToList())
        {
            if (value.Parent is not JProperty { Name: var name } property || !nonNegative.Contains(name)) continue;
            var negative = value.Value switch
            {
                long l => l < 0,
                BigInteger b => b.Sign < 0,
                double d => d < 0,
                _ => false,
            };
            if (!negative) continue;
            corrections.Add($"{value.Path} was {value.ToString(Formatting.None)}, set to 0");
            property.Value = value.Type == JTokenType.Float ? new JValue(0.0) : new JValue(0L);
        }
    }
}

/// <summary>
/// Reads every double and float of a save strictly: a number written as text ("NaN"), NaN, an
/// infinity or a number too large for its type is refused, and the copy counts as damaged. Left
/// to the default reader they would be taken as they are and written back at the next save.
/// </summary>
internal sealed class FiniteNumberConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) =>
        objectType == typeof(double) || objectType == typeof(float) || objectType == typeof(double?) || objectType == typeof(float?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var nullable = Nullable.GetUnderlyingType(objectType) != null;
        if (reader.TokenType == JsonToken.Null && nullable) return null;
        double v = reader.TokenType switch
        {
            JsonToken.Integer or JsonToken.Float => reader.Value switch
            {
                long l => l,
                int i => i,
                BigInteger b => (double)b,
                double d => d,
                decimal m => (double)m,
                _ => double.NaN,
            },
            _ => throw new JsonSerializationException($"{reader.Path}: a number was expected, found {reader.TokenType} {reader.Value}"),
        };
        var isFloat = (Nullable.GetUnderlyingType(objectType) ?? objectType) == typeof(float);
        if (!double.IsFinite(v) || (isFloat && Math.Abs(v) > float.MaxValue))
            throw new JsonSerializationException($"{reader.Path}: {Convert.ToString(reader.Value, CultureInfo.InvariantCulture)} is not a usable number");
        return isFloat ? (object)(float)v : v;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
}
