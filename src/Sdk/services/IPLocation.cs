using System.Collections;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.IPLocation;

/// <summary>
/// Finds the user's country from the public address by asking the configured country services
/// in order until one answers with a code; the result holds for the run and is announced once.
/// <para>
/// The answer is outside input that ends up in analytics and configuration tags, so only two
/// ASCII letters count as a code (upper-cased); anything else, an error status, a body over the
/// configured size or a service silent past its own time-out, counts as that service failing and
/// the next one is asked. When every service fails the country stays "-" and nothing is announced.
/// </para>
/// </summary>
public static class IPLocation
{
    public sealed record IPLocationData(IPLocationData.StatusType Status, string Country)
    {
        public enum StatusType
        {
            NotFetched = 0,
            Obtained = 1,
            Failed = 2,
        }
    }

    private sealed class State
    {
        public IPLocationData Data = new(IPLocationData.StatusType.NotFetched, "-");
        public Action<IPLocationData>? LocationObtained;
        public Routine? CurrentRequest;
        public Component? Host;
        public bool Started;
        public int Requests;

        /// <summary>Some service answered at all (an error status or a body without a code), so the network is there.</summary>
        public bool AnyAnswered;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The current record: (NotFetched, "-") until the lookup ends.</summary>
    public static IPLocationData Data => S.Data;

    /// <summary>Requests sent so far in this run.</summary>
    public static int RequestCount => S.Requests;

    /// <summary>Raised once, when a service has answered with a code.</summary>
    public static event Action<IPLocationData>? LocationObtained
    {
        add => S.LocationObtained += value;
        remove => S.LocationObtained -= value;
    }

    /// <summary>Starts the lookup at the first configured service, its requests running on <paramref name="host"/>. Once per run.</summary>
    public static void FetchCountry(Component host)
    {
        var s = S;
        if (s.Started) return;
        var services = SdkEnvironment.Current.Settings.CountryLookup.Services;
        if (services.Count == 0) return;
        s.Started = true;
        s.Host = host;
        Ask(0);
    }

    private static void Ask(int index)
    {
        var s = S;
        var lookup = SdkEnvironment.Current.Settings.CountryLookup;
        var service = lookup.Services[index];
        AskCountry(s.Host!, service.Endpoint, service.CountryField,
            country =>
            {
                if (s.CurrentRequest != null)
                {
                    s.Host?.StopRoutine(s.CurrentRequest);
                    s.CurrentRequest = null;
                }
                s.Data = new IPLocationData(IPLocationData.StatusType.Obtained, country);
                LoomwireLogger.Log("IPLocation", $"country {country} from {Redact.Url(service.Endpoint)}");
                s.LocationObtained?.Invoke(s.Data);
            },
            () =>
            {
                if (index + 1 < lookup.Services.Count)
                {
                    Ask(index + 1);
                    return;
                }
                s.Data = new IPLocationData(IPLocationData.StatusType.Failed, "-");
                // Without a network (a desktop offline) no service is reached: that is no fault of theirs.
                if (s.AnyAnswered)
                    LoomwireLogger.LogWarning("IPLocation", $"none of the {lookup.Services.Count} country services answered; the country stays \"-\"");
                else
                    LoomwireLogger.Log("IPLocation", $"none of the {lookup.Services.Count} country services could be reached (offline?); the country stays \"-\"");
            });
    }

    /// <summary>Runs <paramref name="action"/> once the country is known: at once when it already is.</summary>
    public static void DoAfterCountyObtained(Action action)
    {
        if (action == null) return;
        void Handler(IPLocationData _)
        {
            LocationObtained -= Handler;
            action();
        }
        if (Data.Status == IPLocationData.StatusType.Obtained)
        {
            action();
            return;
        }
        LocationObtained += Handler;
    }

    /// <summary>One request: <paramref name="onSuccess"/> with a valid code, else <paramref name="onFailure"/>.</summary>
    public static void AskCountry(Component host, string endpoint, string countryFieldName, Action<string> onSuccess, Action onFailure)
    {
        var s = S;
        s.CurrentRequest = host.StartRoutine(Request(endpoint, countryFieldName, onSuccess, onFailure));
    }

    private static IEnumerator Request(string endpoint, string countryFieldName, Action<string> onSuccess, Action onFailure)
    {
        var s = S;
        var lookup = SdkEnvironment.Current.Settings.CountryLookup;
        s.Requests++;
        var op = SdkEnvironment.Current.Transport.Send(TransportRequest.Get(endpoint, lookup.TimeoutSeconds, lookup.MaxBodyBytes));
        if (!op.IsDone) yield return op;
        if (!op.IsSuccess)
        {
            // An outside service failing is expected now and then; the next one is asked, and
            // the whole chain failing is what gets reported.
            if (op.StatusCode != 0) s.AnyAnswered = true;
            LoomwireLogger.Log("IPLocation", $"{Redact.Url(endpoint)}: {op.Error}");
            s.CurrentRequest = null;
            onFailure();
            yield break;
        }
        var country = ReadCountry(op.Text, countryFieldName);
        s.CurrentRequest = null;
        if (country == null)
        {
            s.AnyAnswered = true;
            LoomwireLogger.Log("IPLocation", $"{Redact.Url(endpoint)}: no country code in the answer");
            onFailure();
        }
        else
        {
            onSuccess(country);
        }
    }

    /// <summary>The code in a body: the whole body, or the text of a field of a JSON object; null unless it is two ASCII letters.</summary>
    internal static string? ReadCountry(string body, string? countryFieldName)
    {
        string? text;
        if (string.IsNullOrEmpty(countryFieldName))
        {
            text = body;
        }
        else
        {
            try
            {
                using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None, MaxDepth = 16 };
                if (JToken.ReadFrom(reader) is not JObject o) return null;
                text = o[countryFieldName] is JValue { Type: JTokenType.String } v ? v.Value<string>() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
        return Validate(text);
    }

    private static string? Validate(string? text)
    {
        var t = text?.Trim();
        if (t is not { Length: 2 } || !char.IsAsciiLetter(t[0]) || !char.IsAsciiLetter(t[1])) return null;
        return t.ToUpperInvariant();
    }
}
