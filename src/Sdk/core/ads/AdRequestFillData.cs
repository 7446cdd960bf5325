using System.Globalization;
using System.Reflection;
using System.Text;

namespace Corvane.Loomwire;

/// <summary>
/// What the ad manager keeps of a loaded ad (or of a banner that earned revenue): network,
/// waterfall, latencies and revenue, with the figures the ad events report. A record built without
/// ad information is the empty one: network "na", revenue −1.
/// </summary>
public sealed class AdRequestFillData
{
    public AdRequestFillData(MediationAdInfo? adInfo = null) => AdInfo = adInfo;

    public string Currency { get; set; } = "na";

    public string? Format { get; set; }

    public bool ReadyToUse { get; set; }

    /// <summary>The waterfall's latency, milliseconds; −1 unknown.</summary>
    public float ResponseTime { get; set; } = -1f;

    /// <summary>The winning network's latency, milliseconds; −1 unknown.</summary>
    public float NetworkResponseTime { get; set; } = -1f;

    public string NetworkPlacement { get; set; } = "na";

    public string WaterfallName { get; set; } = "";

    public string WaterfallTestName { get; set; } = "";

    public MediationAdInfo? AdInfo { get; }

    public double RawRevenue { get; set; } = -1;

    public float ParsedEstValue { get; set; } = -1f;

    /// <summary>Lower case.</summary>
    public string NetworkName { get; set; } = "na";

    /// <summary>The revenue precision as the mediation service reports it.</summary>
    public string ValueType { get; set; } = "na";

    public int FormatIssue { get; set; }

    /// <summary>0 "publisher_defined", 1 "exact", 2 "estimated", 3 anything else.</summary>
    public int Precision => ValueType switch
    {
        "publisher_defined" => 0,
        "exact" => 1,
        "estimated" => 2,
        _ => 3,
    };

    public bool IsExact => Precision == 1;

    /// <summary>
    /// The revenue when it is exact or of an unknown precision, else <see cref="ParsedEstValue"/>
    /// (−1): publisher-defined and estimated revenues count as unknown.
    /// </summary>
    public double EstValue => Precision == 1 || Precision > 2 ? RawRevenue : ParsedEstValue;

    /// <summary>1 when the network is one that keeps its revenue to itself and it did (revenue −1).</summary>
    public int Undisclosed => NetworkName.Contains("facebook", StringComparison.Ordinal) && RawRevenue == -1 ? 1 : 0;

    public bool IsUndisclosed => Undisclosed == 1;

    /// <summary>The revenue in units of 1/100000 dollar, rounded.</summary>
    public int Revenue => (int)Math.Round(RawRevenue * 100000, MidpointRounding.AwayFromZero);

    /// <summary>A debugging dump of every field and property of <paramref name="value"/>.</summary>
    public static string GetFieldValues(object value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var sb = new StringBuilder("\n+").Append(type.Name).Append(" :\n");
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var f in type.GetFields(all))
            sb.AppendFormat(CultureInfo.InvariantCulture, "|-{0} : {1} \n", f.Name, value == null ? null : f.GetValue(value));
        foreach (var p in type.GetProperties(all))
        {
            if (p.GetIndexParameters().Length > 0) continue;
            object? v;
            try { v = value == null ? null : p.GetValue(value); }
            catch (TargetInvocationException e) { v = "<" + e.InnerException?.Message + ">"; }
            sb.AppendFormat(CultureInfo.InvariantCulture, "|-{0} : {1} \n", p.Name, v);
        }
        return sb.ToString();
    }
}
