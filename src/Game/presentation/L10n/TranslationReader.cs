using Newtonsoft.Json;

namespace Veltro.Services.Localization;

/// <summary>
/// Reads a translation resource into one flat table: the root is an object of groups, each
/// group an object from key to text. Anything else is a fault of the shipped file and throws
/// with the file and the place named: a root or group that is not an object, or a value that is
/// not text, is an <see cref="InvalidCastException"/>; a key seen before (in any group) an
/// <see cref="ArgumentException"/>; broken JSON a <see cref="JsonReaderException"/>.
/// </summary>
internal static class TranslationReader
{
    public static void Read(string text, string resource, Dictionary<string, string> into)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        if (!Next(reader) || reader.TokenType != JsonToken.StartObject)
            throw new InvalidCastException($"{resource}: the root must be an object of groups, found {reader.TokenType}");

        while (More(reader, resource))
        {
            var group = (string)reader.Value!;
            Next(reader);
            if (reader.TokenType != JsonToken.StartObject)
                throw new InvalidCastException($"{resource}: group \"{group}\" must be an object of texts, found {reader.TokenType}");

            while (More(reader, resource))
            {
                var key = (string)reader.Value!;
                Next(reader);
                if (reader.TokenType != JsonToken.String)
                    throw new InvalidCastException($"{resource}: \"{group}.{key}\" must be a text, found {reader.TokenType}");
                if (!into.TryAdd(key, (string)reader.Value!))
                    throw new ArgumentException($"{resource}: key \"{key}\" in group \"{group}\" is already used; keys must be unique across the file");
            }
        }
        if (Next(reader)) throw new JsonReaderException($"{resource}: unexpected {reader.TokenType} after the root object");
    }

    // True on a member name, false on the end of the object; a cut-off file is an error.
    private static bool More(JsonTextReader reader, string resource)
    {
        if (!Next(reader)) throw new JsonReaderException($"{resource}: the file ends inside an object");
        return reader.TokenType == JsonToken.PropertyName;
    }

    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) return true;
        }
        return false;
    }
}
