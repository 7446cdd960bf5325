/*
 * Holds the player's ad, revenue and configuration figures in one State object, fetched through
 * PerEngine, and passes accepted changes on to analytics. The getters read only that State and
 * format it as text; they never go back to the settings store. The Increase methods add to the
 * current figure and call the matching setter, which ends in SetCount or SetLtv. Those update
 * State first, then the store, then call Send, and totals over the three ad formats are worked out
 * from State afterwards, so that order must stay.
 */
using System.Globalization;
using Engine;

namespace Corvane.Loomwire.User;

/// <summary>
/// Per-user values of the SDK: ad counts per format, counts of impressions whose network did not
/// disclose revenue, the estimated lifetime value (US dollars) per format, the attribution tracker,
/// the configuration tags and a few device facts. Counts, sums and the config-unchanged flag are
/// kept in the settings store; every change is mirrored as a user property of the event analytics
/// service. Stored sums that are not plain non-negative numbers (damaged by hand or by a bug) are
/// reported and read as 0 rather than breaking the first use.
/// </summary>
public static class UserProperties
{
    /// <summary>
    /// These texts serve both as settings store keys and as the property names passed to Send.
    /// Renaming one would leave the stored value under the old key, and the figure would start
    /// again from its default.
    /// </summary>
    public const string PUSH_NOTIFICATION_PERMISSION = "LW_PNPermission";
    public const string SHOWED_INT_COUNT = "LW_count_INT";
    public const string SHOWED_RV_COUNT = "LW_count_RV";
    public const string SHOWED_BANNER_COUNT = "LW_count_Banner";
    public const string ESTLTV_INT = "LW_estLTV_INT";
    public const string ESTLTV_RV = "LW_estLTV_RV";
    public const string ESTLTV_BANNER = "LW_estLTV_Banner";
    public const string CONFIG_NOT_CHANGED = "LW_ConfigNotChanged";
    public const string UNDISCLOSED_INT_COUNT = "LW_undisclosed_INT";
    public const string UNDISCLOSED_RV_COUNT = "LW_undisclosed_RV";
    public const string UNDISCLOSED_BANNER_COUNT = "LW_undisclosed_Banner";

    /// <summary>Largest believable stored sum; anything above is treated as damaged.</summary>
    public const double MaxStoredLtv = 1e9;

    /// <summary>
    /// The initializers read the settings store when the object is constructed, so a later write to
    /// the store that bypasses the setters does not show in the getters. Fields without an
    /// initializer live in memory only and begin at null or 0.
    /// </summary>
    private sealed class State
    {
        public int PNPermission = Prefs.GetInt(PUSH_NOTIFICATION_PERMISSION, 0);
        public string? Tracker;
        public string? TrackerName;
        public string? ConfigApplied;
        public string? ConfigInCache;
        public string? Uid;
        public int CountInt = Prefs.GetInt(SHOWED_INT_COUNT, 0);
        public int CountRv = Prefs.GetInt(SHOWED_RV_COUNT, 0);
        public int CountBanner = Prefs.GetInt(SHOWED_BANNER_COUNT, 0);
        public int Cgi;
        public double LtvInt = ReadLtv(ESTLTV_INT);
        public double LtvRv = ReadLtv(ESTLTV_RV);
        public double LtvBanner = ReadLtv(ESTLTV_BANNER);
        public int UndisclosedInt = Prefs.GetInt(UNDISCLOSED_INT_COUNT, 0);
        public int UndisclosedRv = Prefs.GetInt(UNDISCLOSED_RV_COUNT, 0);
        public int UndisclosedBanner = Prefs.GetInt(UNDISCLOSED_BANNER_COUNT, 0);
        public int ConversionValue;
        public int BuildNumber;
        /// <summary>
        /// A missing key reads as 1, so the flag starts true until a change has been recorded as 0.
        /// </summary>
        public bool ConfigNotChanged = Prefs.GetInt(CONFIG_NOT_CHANGED, 1) == 1;
        public Action<double>? LtvChanged;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>
    /// Handlers are kept in State, next to the sums they report on. They receive the total over all
    /// three formats, not the format that changed.
    /// </summary>
    public static event Action<double>? UserLTVChanged
    {
        add => S.LtvChanged += value;
        remove => S.LtvChanged -= value;
    }

    /// <summary>
    /// A stored sum as a number: the invariant text of a finite, non-negative value below
    /// <see cref="MaxStoredLtv"/>. Anything else is reported (with the text, so nothing is lost
    /// unseen) and counts as 0.
    /// </summary>
    internal static double ParseStoredAmount(string key, string text, double fallback, double min)
    {
        // With min 0, "0.0125" is accepted, while "-0.5", "NaN", "1,5" and "1000000000" are
        // refused. The finite test is explicit because the parser itself can return NaN or
        // infinity as a success.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v < MaxStoredLtv)
            return v;
        // Only the returned number falls back; the damaged text stays in the store until the next
        // accepted SetLtv for this key overwrites it.
        LoomwireLogger.LogWarning("UserProperties", $"stored '{key}' is '{text}', not a usable amount; counting from {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>
    /// The default "0" parses cleanly, so a user with nothing stored yet starts at 0 without a
    /// warning.
    /// </summary>
    private static double ReadLtv(string key) => ParseStoredAmount(key, Prefs.GetString(key, "0"), 0, 0);

    // ---- text forms ----

    public static string LW_PNPermission => S.PNPermission switch { 0 => "Not-Set", 1 => "Denied", _ => "Allowed" };

    public static string? LW_Tracker => S.Tracker;

    public static string? LW_TrackerName => S.TrackerName;

    public static string? LW_ConfigApplied => S.ConfigApplied;

    public static string? LW_ConfigInCache => S.ConfigInCache;

    public static string? LW_UID => S.Uid;

    public static string LW_count_INT => Int(S.CountInt);

    public static string LW_count_RV => Int(S.CountRv);

    public static string LW_count_Banner => Int(S.CountBanner);

    public static string LW_CGI => Int(S.Cgi);

    public static string LW_estLTV_INT => Money(S.LtvInt);

    public static string LW_estLTV_RV => Money(S.LtvRv);

    public static string LW_estLTV_Banner => Money(S.LtvBanner);

    public static double LW_estLTV_ALL_DOUBLE => S.LtvInt + S.LtvRv + S.LtvBanner;

    /// <summary>
    /// The sum is taken before rounding, so it can differ from adding the three texts: three sums
    /// of 0.0000004 each show as "0.000000", but their total shows as "0.000001".
    /// </summary>
    public static string LW_estLTV_ALL => Money(LW_estLTV_ALL_DOUBLE);

    public static string LW_undisclosed_INT => Int(S.UndisclosedInt);

    public static string LW_undisclosed_RV => Int(S.UndisclosedRv);

    public static string LW_undisclosed_Banner => Int(S.UndisclosedBanner);

    public static string LW_undisclosed_ALL => Int(S.UndisclosedInt + S.UndisclosedRv + S.UndisclosedBanner);

    public static string LW_ConversionValue => Int(S.ConversionValue);

    public static int LW_BuildNumber => S.BuildNumber;

    public static string LW_ConfigNotChanged => S.ConfigNotChanged ? "True" : "False";

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Six fixed decimals with an invariant point, so 0.0125 becomes "0.012500" under any system
    /// language. This form is for reporting only; the store gets the unrounded number.
    /// </summary>
    private static string Money(double v) => string.Format(CultureInfo.InvariantCulture, "{0:F6}", v);

    /// <summary>
    /// A null value is sent as empty text, so clearing a tracker or id still reaches analytics as a
    /// change.
    /// </summary>
    private static void Send(string name, string? value) => LW_AnalyticsUtility.SetUserProperty(name, value ?? "");

    // ---- counts ----

    public static void SetLW_count_INT(int n) => SetCount(SHOWED_INT_COUNT, n, static (s, v) => s.CountInt = v);

    public static void SetLW_count_RV(int n) => SetCount(SHOWED_RV_COUNT, n, static (s, v) => s.CountRv = v);

    public static void SetLW_count_Banner(int n) => SetCount(SHOWED_BANNER_COUNT, n, static (s, v) => s.CountBanner = v);

    public static void Increase_LW_count_INT(int inc) => SetLW_count_INT(S.CountInt + inc);

    public static void Increase_LW_count_RV(int inc) => SetLW_count_RV(S.CountRv + inc);

    public static void Increase_LW_count_Banner(int inc) => SetLW_count_Banner(S.CountBanner + inc);

    /// <summary>
    /// The caller's delegate picks the State field that belongs to the key; the two must match, or
    /// the count in memory and the stored one drift apart.
    /// </summary>
    private static void SetCount(string key, int n, Action<State, int> keep)
    {
        keep(S, n);
        Prefs.SetInt(key, n);
        Send(key, Int(n));
    }

    public static void SetLW_undisclosed_INT(int n) => SetUndisclosed(UNDISCLOSED_INT_COUNT, n, static (s, v) => s.UndisclosedInt = v);

    public static void SetLW_undisclosed_RV(int n) => SetUndisclosed(UNDISCLOSED_RV_COUNT, n, static (s, v) => s.UndisclosedRv = v);

    public static void SetLW_undisclosed_Banner(int n) => SetUndisclosed(UNDISCLOSED_BANNER_COUNT, n, static (s, v) => s.UndisclosedBanner = v);

    public static void Increase_LW_undisclosed_INT(int inc) => SetLW_undisclosed_INT(S.UndisclosedInt + inc);

    public static void Increase_LW_undisclosed_RV(int inc) => SetLW_undisclosed_RV(S.UndisclosedRv + inc);

    public static void Increase_LW_undisclosed_Banner(int inc) => SetLW_undisclosed_Banner(S.UndisclosedBanner + inc);

    private static void SetUndisclosed(string key, int n, Action<State, int> keep)
    {
        SetCount(key, n, keep);
        // Must follow SetCount, because the total is read from State and would otherwise still
        // contain the old count.
        Send("LW_undisclosed_ALL", LW_undisclosed_ALL);
    }

    // ---- lifetime value ----

    public static void SetLW_estLTV_INT(double x) => SetLtv(ESTLTV_INT, x, static (s, v) => s.LtvInt = v);

    public static void SetLW_estLTV_RV(double x) => SetLtv(ESTLTV_RV, x, static (s, v) => s.LtvRv = v);

    public static void SetLW_estLTV_Banner(double x) => SetLtv(ESTLTV_BANNER, x, static (s, v) => s.LtvBanner = v);

    /// <summary>Unknown revenue comes as −1; a negative (or non-number) increment changes nothing.</summary>
    public static void Increase_LW_estLTV_INT(double inc) => IncreaseLtv(inc, S.LtvInt, SetLW_estLTV_INT);

    public static void Increase_LW_estLTV_RV(double inc) => IncreaseLtv(inc, S.LtvRv, SetLW_estLTV_RV);

    public static void Increase_LW_estLTV_Banner(double inc) => IncreaseLtv(inc, S.LtvBanner, SetLW_estLTV_Banner);

    private static void IncreaseLtv(double inc, double current, Action<double> set)
    {
        // NaN fails the first comparison and positive infinity the second. An increment of 0
        // passes, so it still stores, sends and raises the event with an unchanged sum.
        if (inc >= 0 && double.IsFinite(inc)) set(current + inc);
    }

    private static void SetLtv(string key, double x, Action<State, double> keep)
    {
        // Also catches an addition that overflowed to infinity. Refusing before anything is
        // touched leaves State, store and analytics at the previous sum.
        if (!double.IsFinite(x) || x < 0)
        {
            LoomwireLogger.LogWarning("UserProperties", $"'{key}' refused {x.ToString(CultureInfo.InvariantCulture)}: not a usable amount");
            return;
        }
        var s = S;
        keep(s, x);
        // "R" with the invariant culture writes text that parses back to the same double, so tiny
        // revenues keep adding up across restarts; the six-decimal form would lose them.
        Prefs.SetString(key, x.ToString("R", CultureInfo.InvariantCulture));
        Send(key, Money(x));
        Send("LW_estLTV_ALL", LW_estLTV_ALL);
        // Raised last, so a handler that reads the getters or the store already finds the new sum.
        s.LtvChanged?.Invoke(LW_estLTV_ALL_DOUBLE);
    }

    // ---- attribution, configuration and device ----

    public static void SetLW_Tracker(string? t)
    {
        S.Tracker = t;
        Send("LW_Tracker", t);
    }

    public static void SetLW_TrackerName(string? n)
    {
        S.TrackerName = n;
        Send("LW_TrackerName", n);
    }

    public static void SetLW_UID(string? id)
    {
        S.Uid = id;
        Send("LW_UID", id);
    }

    public static void SetLW_PNPermission(int p)
    {
        S.PNPermission = p;
        // Sends the wording rather than the number, read from the State just updated: 0 gives
        // "Not-Set", 1 "Denied", and any other value "Allowed".
        Send(PUSH_NOTIFICATION_PERMISSION, LW_PNPermission);
    }

    public static void SetLW_ConfigInCache(string? id)
    {
        S.ConfigInCache = id;
        Send("LW_ConfigInCache", id);
    }

    /// <summary>
    /// Keeps and sends the applied configuration's id; once a different id than the previous
    /// (non-empty) one is applied, "LW_ConfigNotChanged" turns false for good.
    /// </summary>
    public static void SetLW_ConfigApplied(string? id)
    {
        var s = S;
        // Taken before the overwrite, since the comparison below needs the old id. It is null on
        // the first call for a State, so that call only records the id.
        var previous = s.ConfigApplied;
        s.ConfigApplied = id;
        Send("LW_ConfigApplied", id);
        // Applying "a", "a", "b", "a" does nothing to the flag on the first call, confirms true on
        // the second and turns it false on the third. The fourth skips this block, which is what
        // keeps the flag false. A null id after "a" also counts as a change.
        if (s.ConfigNotChanged && !string.IsNullOrEmpty(previous))
        {
            s.ConfigNotChanged = string.Equals(previous, id, StringComparison.Ordinal);
            Prefs.SetInt(CONFIG_NOT_CHANGED, s.ConfigNotChanged ? 1 : 0);
            Send(CONFIG_NOT_CHANGED, LW_ConfigNotChanged);
        }
    }

    public static void SetLW_BuildNumber(int n)
    {
        S.BuildNumber = n;
        // Pads to at least four digits, so 42 is sent as "0042" and 12345 stays whole; the getter
        // returns the plain number.
        Send("LW_BuildNumber", n.ToString("0000", CultureInfo.InvariantCulture));
    }

    public static void SetLW_CGI(int c)
    {
        S.Cgi = c;
        Send("LW_CGI", Int(c));
    }

    public static void SetLW_ConversionValue(int v)
    {
        S.ConversionValue = v;
        Send("LW_ConversionValue", Int(v));
    }
}
