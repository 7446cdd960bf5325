using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics.StandIns;

/// <summary>A typed event parameter: a 64-bit integer, a double or a text, as the analytics service's SDK types them.</summary>
public readonly record struct Parameter
{
    private Parameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, long value) : this(name, (object)value) { }

    public Parameter(string name, double value) : this(name, (object)value) { }

    public Parameter(string name, string value) : this(name, (object)(value ?? "")) { }

    public string Name { get; }

    /// <summary>A <see cref="long"/>, a <see cref="double"/> or a <see cref="string"/>.</summary>
    public object Value { get; }
}

/// <summary>
/// The event analytics service with typed parameters, as its SDK behaves at the calls the SDK
/// layer makes: log an event, set a user property, the collection switch (off: nothing is sent).
/// What it would send goes to the "firebase" journal.
/// </summary>
public sealed class FirebaseAnalyticsSdk
{
    public static FirebaseAnalyticsSdk Current => PerEngine.Get<FirebaseAnalyticsSdk>();

    public bool CollectionEnabled { get; private set; } = true;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!CollectionEnabled) return;
        var p = new JObject();
        foreach (var parameter in parameters) p[parameter.Name] = JsonLinesFile.Value(parameter.Value);
        ServiceJournals.Write(ServiceJournals.Firebase, new JObject { ["type"] = "event", ["name"] = name, ["params"] = p });
    }

    public void SetUserProperty(string name, string? value)
    {
        if (!CollectionEnabled) return;
        ServiceJournals.Write(ServiceJournals.Firebase, new JObject { ["type"] = "user_property", ["name"] = name, ["value"] = value });
    }
}
