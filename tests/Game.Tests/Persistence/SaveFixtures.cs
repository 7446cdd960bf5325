using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Persistence;

// Small opt-in save classes with a tagged interface member, shaped like the game's model.

internal interface IShape
{
}

[JsonObject(MemberSerialization.OptIn)]
internal sealed class Box : IShape
{
    [JsonProperty] public int size;
}

[JsonObject(MemberSerialization.OptIn)]
internal sealed class Ball : IShape
{
    [JsonProperty] public double radius;
}

[JsonObject(MemberSerialization.OptIn)]
internal sealed class SaveRoot
{
    [JsonProperty] public string? name;
    [JsonProperty] public double amount;
    [JsonProperty] public float speed;
    [JsonProperty] public DateTime LastSavedDateTime;
    [JsonProperty] public IShape? shape;
    [JsonProperty] public List<IShape>? shapes;
    [JsonProperty] public int level;
    [JsonProperty] public SaveRoot? self;
    [JsonProperty] public object? extra = null;
    [JsonProperty("saveCounter", DefaultValueHandling = DefaultValueHandling.Ignore)] public long counter;

    public string notSaved = "runtime only";
}

[JsonObject(MemberSerialization.OptIn)]
internal sealed class ThrowingGetter
{
    [JsonProperty] public int before = 1;

    [JsonProperty] public int Broken => throw new InvalidOperationException("broken member");

    [JsonProperty] public int after = 2;
}

/// <summary>Writes the object's members and then "_T" (0 box, 1 ball); reads "_T" back into the class.</summary>
internal sealed class ShapeTagConverter : JsonConverter
{
    private static readonly JsonSerializer plain = JsonSerializer.Create(new JsonSerializerSettings());

    public override bool CanConvert(Type objectType) => typeof(IShape).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var o = JObject.FromObject(value!, plain);
        o.Add("_T", value is Ball ? 1 : 0);
        o.WriteTo(writer);
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var o = JObject.Load(reader);
        var tag = (int?)o["_T"];
        o.Remove("_T");
        return tag switch
        {
            0 => o.ToObject<Box>(plain),
            1 => o.ToObject<Ball>(plain),
            _ => throw new JsonSerializationException($"Unknown tag {tag}"),
        };
    }
}

internal static class SaveErrors
{
    /// <summary>
    /// Declares the lines the serializer logs for each member it skips: the message (one of
    /// <paramref name="messages"/>), the source, the stack trace and the help link.
    /// </summary>
    public static void ExpectSkippedMembers(params string[] messages)
    {
        foreach (var m in messages) LoggedErrors.Expect(m);
        LoggedErrors.Expect(l => l is "" or "Newtonsoft.Json" or "Game" || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
