using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Veltro.Helpers;

/// <summary>One fault of an authored file: where it is and what is wrong.</summary>
public sealed record LayoutFault(string File, int Line, string Field, string Problem)
{
    /// <summary>"file:line: field: problem", leaving out what is not known.</summary>
    public override string ToString()
    {
        var at = Line > 0 ? $"{File}:{Line.ToString(CultureInfo.InvariantCulture)}" : File;
        return Field.Length == 0 ? $"{at}: {Problem}" : $"{at}: {Field}: {Problem}";
    }
}

/// <summary>
/// The faults found in one authored file (the model configuration, a scene layout). A file is
/// read in full and every fault listed, or, with <paramref name="stop"/>, the first fault
/// stops the read with the exception it makes.
/// </summary>
public sealed class LayoutFaults(string file, List<string> into, Func<LayoutFault, Exception>? stop = null)
{
    private readonly int start = into.Count;

    public string File { get; } = file;

    /// <summary>Faults this file added so far.</summary>
    public int Count => into.Count - start;

    public void Add(JToken? at, string field, string problem) => Add(Line(at), field, problem);

    public void Add(int line, string field, string problem)
    {
        var fault = new LayoutFault(File, line, field, problem);
        if (stop != null) throw stop(fault);
        into.Add(fault.ToString());
    }

    public static int Line(JToken? token) => token is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
}

/// <summary>
/// Reads an authored JSON file: the text is parsed once, with line numbers, refusing duplicate
/// keys; then <see cref="LayoutNode"/> reads the fields, checking each as it goes, so the model
/// configuration and the scene layouts report their faults in one wording.
/// </summary>
public static class LayoutReader
{
    /// <summary>The file's one JSON object, or null with the fault added.</summary>
    public static JObject? ParseObject(string? text, LayoutFaults faults)
    {
        if (text == null)
        {
            faults.Add(null, "", "the file could not be read");
            return null;
        }
        JToken root;
        try
        {
            root = JToken.Parse(text, new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            });
        }
        catch (JsonReaderException e)
        {
            var cut = e.Message.IndexOf(". Path", StringComparison.Ordinal);
            faults.Add(e.LineNumber, e.Path ?? "", "is not valid JSON: " + (cut > 0 ? e.Message[..cut] : e.Message));
            return null;
        }
        if (root is JObject o) return o;
        faults.Add(root, "", "the file must hold one JSON object");
        return null;
    }

    /// <summary>How a token is named in a fault: its kind, or the value itself.</summary>
    public static string Describe(JToken t) => t.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "a list",
        JTokenType.String => $"the text \"{t}\"",
        JTokenType.Null => "null",
        _ => t.ToString(Formatting.None),
    };
}

/// <summary>
/// One JSON object of an authored file, read field by field with the path of each field for the
/// faults. A missing or mistyped field is a fault, and so is a key no read asked for (a misspelt
/// field must not quietly fall back to its default). After a fault the read goes on with a
/// neutral value, so one pass finds every fault.
/// </summary>
public sealed class LayoutNode
{
    private readonly JObject obj;
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public LayoutNode(LayoutFaults faults, string path, JObject obj)
    {
        Faults = faults;
        Path = path;
        this.obj = obj;
    }

    public LayoutFaults Faults { get; }

    /// <summary>Where this object sits in the file ("areas[0].storage", "graph 'G', node 'B'").</summary>
    public string Path { get; }

    public JObject Object => obj;

    public string FieldPath(string key) => Path.Length == 0 ? key : Path + "." + key;

    public bool Has(string key) => obj.ContainsKey(key);

    /// <summary>A fault of the field <paramref name="key"/>, placed at its line.</summary>
    public void Fault(string key, string problem) => Faults.Add(obj[key] ?? obj, FieldPath(key), problem);

    /// <summary>A fault of this object as a whole.</summary>
    public void Fault(string problem) => Faults.Add(obj, Path, problem);

    /// <summary>The raw field, marked as read; null (with a fault when <paramref name="required"/>) when absent or null.</summary>
    public JToken? Token(string key, bool required)
    {
        read.Add(key);
        var t = obj[key];
        if (t != null && t.Type != JTokenType.Null) return t;
        if (required) Faults.Add(obj, FieldPath(key), "is missing");
        return null;
    }

    public int Int(string key, int? fallback = null, int min = int.MinValue)
    {
        var t = Token(key, fallback == null);
        if (t == null) return fallback ?? 0;
        if (t.Type != JTokenType.Integer)
        {
            Faults.Add(t, FieldPath(key), $"must be a whole number, not {LayoutReader.Describe(t)}");
            return fallback ?? 0;
        }
        // Integers beyond 64 bits come as big integers, which no cast takes.
        if (t is not JValue { Value: long v } || v is < int.MinValue or > int.MaxValue)
        {
            Faults.Add(t, FieldPath(key), $"{LayoutReader.Describe(t)} is out of range");
            return fallback ?? 0;
        }
        if (v < min)
        {
            Faults.Add(t, FieldPath(key), $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
            return fallback ?? 0;
        }
        return (int)v;
    }

    public double Double(string key, double? fallback = null)
    {
        var t = Token(key, fallback == null);
        if (t == null) return fallback ?? 0;
        if (!IsNumber(t))
        {
            Faults.Add(t, FieldPath(key), $"must be a number, not {LayoutReader.Describe(t)}");
            return fallback ?? 0;
        }
        var v = (double)t;
        if (double.IsFinite(v)) return v;
        Faults.Add(t, FieldPath(key), "must be a finite number");
        return fallback ?? 0;
    }

    public float Float(string key, float? fallback = null)
    {
        var v = Double(key, fallback);
        if (Math.Abs(v) <= float.MaxValue) return (float)v;
        Fault(key, $"{v.ToString(CultureInfo.InvariantCulture)} is out of range");
        return fallback ?? 0f;
    }

    /// <summary>A number above 0 (a time, a size, a speed).</summary>
    public float Positive(string key, float? fallback = null)
    {
        var faults = Faults.Count;
        var v = Float(key, fallback);
        if (Faults.Count == faults && v <= 0f && obj[key] != null) Fault(key, "must be above 0");
        return v;
    }

    public bool Bool(string key, bool? fallback = null)
    {
        var t = Token(key, fallback == null);
        if (t == null) return fallback ?? false;
        if (t.Type == JTokenType.Boolean) return (bool)t;
        Faults.Add(t, FieldPath(key), $"must be true or false, not {LayoutReader.Describe(t)}");
        return fallback ?? false;
    }

    public string String(string key, string? fallback = null)
    {
        var t = Token(key, fallback == null);
        if (t == null) return fallback ?? "";
        if (t.Type == JTokenType.String) return (string)t!;
        Faults.Add(t, FieldPath(key), $"must be a text, not {LayoutReader.Describe(t)}");
        return fallback ?? "";
    }

    /// <summary>A name: a text that is not blank.</summary>
    public string Name(string key)
    {
        var t = Token(key, true);
        if (t == null) return "";
        if (t.Type == JTokenType.String && !string.IsNullOrWhiteSpace((string?)t)) return (string)t!;
        Faults.Add(t, FieldPath(key), "must be a non-empty text");
        return "";
    }

    /// <summary>A list of names; an absent field is an empty list unless <paramref name="required"/>.</summary>
    public List<string> Names(string key, bool required = true)
    {
        var names = new List<string>();
        if (List(key, required) is not { } a) return names;
        foreach (var t in a)
        {
            if (t.Type == JTokenType.String && !string.IsNullOrWhiteSpace((string?)t)) names.Add((string)t!);
            else Faults.Add(t, FieldPath(key), "must hold names only");
        }
        return names;
    }

    public TEnum Enum<TEnum>(string key) where TEnum : struct, System.Enum
    {
        var text = String(key);
        if (System.Enum.TryParse<TEnum>(text, ignoreCase: false, out var v) && System.Enum.IsDefined(v) && !int.TryParse(text, out _)) return v;
        if (obj[key]?.Type == JTokenType.String) Fault(key, $"'{text}' is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
        return default;
    }

    /// <summary>Three numbers [x, y, z]; none (with a fault when <paramref name="required"/>) when absent.</summary>
    public Vector3? Vec3(string key, bool required = true) =>
        Numbers(key, 3, required) is { } n ? new Vector3(n[0], n[1], n[2]) : null;

    /// <summary>Two numbers [x, z] of a ground point.</summary>
    public Vector2 Vec2(string key) =>
        Numbers(key, 2, true) is { } n ? new Vector2(n[0], n[1]) : Vector2.Zero;

    public LayoutNode? Node(string key, bool required = true)
    {
        var t = Token(key, required);
        if (t == null) return null;
        if (t is JObject o) return new LayoutNode(Faults, FieldPath(key), o);
        Faults.Add(t, FieldPath(key), $"must be an object, not {LayoutReader.Describe(t)}");
        return null;
    }

    /// <summary>The field as a list; none (with a fault when <paramref name="required"/>) when absent.</summary>
    public JArray? List(string key, bool required = true)
    {
        var t = Token(key, required);
        if (t == null) return null;
        if (t is JArray a) return a;
        Faults.Add(t, FieldPath(key), $"must be a list, not {LayoutReader.Describe(t)}");
        return null;
    }

    /// <summary>The objects of a list field, each with its own path ("key[i]", or what <paramref name="name"/> makes of it).</summary>
    public List<LayoutNode> Nodes(string key, bool required = true, Func<int, JObject, string>? name = null)
    {
        var list = new List<LayoutNode>();
        if (List(key, required) is not { } a) return list;
        for (var i = 0; i < a.Count; i++)
        {
            var path = $"{FieldPath(key)}[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (a[i] is not JObject o) Faults.Add(a[i], path, $"must be an object, not {LayoutReader.Describe(a[i])}");
            else list.Add(new LayoutNode(Faults, name?.Invoke(i, o) ?? path, o));
        }
        return list;
    }

    /// <summary>Refuses keys that no read asked for.</summary>
    public void Done()
    {
        foreach (var p in obj.Properties())
            if (!read.Contains(p.Name)) Faults.Add(p, FieldPath(p.Name), "is not a known field");
    }

    private float[]? Numbers(string key, int count, bool required)
    {
        var t = Token(key, required);
        if (t == null) return null;
        var shape = count == 3 ? "must be three numbers [x, y, z]" : "must be two numbers [x, z]";
        if (t is not JArray a || a.Count != count || !a.All(IsNumber))
        {
            Faults.Add(t, FieldPath(key), shape);
            return null;
        }
        var n = a.Select(x => (float)(double)x).ToArray();
        if (n.All(float.IsFinite)) return n;
        Faults.Add(t, FieldPath(key), "is out of range");
        return null;
    }

    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;
}
