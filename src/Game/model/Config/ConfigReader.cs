using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Veltro.Models;

/// <summary>A configuration file that cannot be used: names the file and the field.</summary>
public sealed class GameConfigException : Exception
{
    public GameConfigException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Path of the field inside the file ("GroupContainerBaseConfig.ContainerBaseConfigs[0].CashConfig.CashierCost").</summary>
    public string Field { get; }

    public string Problem { get; }
}

/// <summary>
/// Reads one JSON object of a configuration file, field by field, with the path of every
/// field for the error text. Unknown keys are refused (a misspelt field must not be silently
/// replaced by its default).
/// </summary>
internal sealed class ConfigNode
{
    private readonly JObject obj;
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public ConfigNode(string file, string path, JObject obj)
    {
        File = file;
        Path = path;
        this.obj = obj;
    }

    public string File { get; }

    public string Path { get; }

    public string FieldPath(string key) => Path.Length == 0 ? key : Path + "." + key;

    public GameConfigException Error(string key, string problem) => new(File, FieldPath(key), problem);

    public GameConfigException Error(string problem) => new(File, Path, problem);

    public bool Has(string key) => obj.ContainsKey(key);

    private JToken Token(string key, bool required, out bool present)
    {
        read.Add(key);
        var t = obj[key];
        present = t != null && t.Type != JTokenType.Null;
        if (!present && required) throw Error(key, "is missing");
        return t!;
    }

    public int Int(string key, int? fallback = null)
    {
        var t = Token(key, fallback == null, out var present);
        if (!present) return fallback!.Value;
        if (t.Type != JTokenType.Integer) throw Error(key, $"must be a whole number, not {Describe(t)}");
        var v = t.Value<long>();
        if (v is < int.MinValue or > int.MaxValue) throw Error(key, $"{v} is out of range");
        return (int)v;
    }

    public double Double(string key, double? fallback = null)
    {
        var t = Token(key, fallback == null, out var present);
        if (!present) return fallback!.Value;
        if (t.Type is not (JTokenType.Integer or JTokenType.Float)) throw Error(key, $"must be a number, not {Describe(t)}");
        var v = t.Value<double>();
        if (!double.IsFinite(v)) throw Error(key, "must be a finite number");
        return v;
    }

    public float Float(string key, float? fallback = null)
    {
        var v = Double(key, fallback);
        if (Math.Abs(v) > float.MaxValue) throw Error(key, $"{v.ToString(CultureInfo.InvariantCulture)} is out of range");
        return (float)v;
    }

    public bool Bool(string key, bool? fallback = null)
    {
        var t = Token(key, fallback == null, out var present);
        if (!present) return fallback!.Value;
        if (t.Type != JTokenType.Boolean) throw Error(key, $"must be true or false, not {Describe(t)}");
        return t.Value<bool>();
    }

    public string String(string key, string? fallback = null)
    {
        var t = Token(key, fallback == null, out var present);
        if (!present) return fallback!;
        if (t.Type != JTokenType.String) throw Error(key, $"must be a text, not {Describe(t)}");
        return t.Value<string>()!;
    }

    public TEnum Enum<TEnum>(string key) where TEnum : struct, System.Enum
    {
        var text = String(key);
        if (!System.Enum.TryParse<TEnum>(text, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(text, out _))
            throw Error(key, $"'{text}' is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
        return v;
    }

    public ConfigNode Node(string key)
    {
        var t = Token(key, true, out _);
        if (t is not JObject o) throw Error(key, $"must be an object, not {Describe(t)}");
        return new ConfigNode(File, FieldPath(key), o);
    }

    public ConfigNode? OptionalNode(string key)
    {
        var t = Token(key, false, out var present);
        if (!present) return null;
        if (t is not JObject o) throw Error(key, $"must be an object, not {Describe(t)}");
        return new ConfigNode(File, FieldPath(key), o);
    }

    /// <summary>The objects of an array field; an absent field is an empty array when <paramref name="required"/> is false.</summary>
    public List<ConfigNode> Nodes(string key, bool required = true)
    {
        var t = Token(key, required, out var present);
        var list = new List<ConfigNode>();
        if (!present) return list;
        if (t is not JArray a) throw Error(key, $"must be an array, not {Describe(t)}");
        for (var i = 0; i < a.Count; i++)
        {
            var path = $"{FieldPath(key)}[{i}]";
            if (a[i] is not JObject o) throw new GameConfigException(File, path, $"must be an object, not {Describe(a[i])}");
            list.Add(new ConfigNode(File, path, o));
        }
        return list;
    }

    /// <summary>Refuses keys that no field read.</summary>
    public void Done()
    {
        foreach (var p in obj.Properties())
            if (!read.Contains(p.Name)) throw Error(p.Name, "is not a known field");
    }

    private static string Describe(JToken t) => t.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.String => $"the text \"{t}\"",
        JTokenType.Null => "null",
        _ => t.ToString(Newtonsoft.Json.Formatting.None),
    };
}
