using System.Globalization;
using Corvane.Loomwire.User;
using Engine;

namespace Corvane.Loomwire.LoomwireCommon.AnalyticManager.Classes;

/// <summary>
/// Turns the growing total lifetime value into a staircase of one-off conversion events,
/// "LW_conv_est_0f012" and so on, one per threshold passed. The thresholds lie on a grid that
/// gets coarser as the value grows: 0.001 below 0.05, 0.002 below 0.1, 0.005 below 0.6, then 0.01.
/// The last threshold sent is kept under "LastSentEstLTV" and written at once.
/// <para>
/// A jump across more than <see cref="MaxEventsPerUpdate"/> thresholds (a damaged stored value, a
/// wildly large estimate) sends the first ones and then the highest passed threshold directly,
/// rather than walking millions of steps; a damaged stored mark is reported and read as "none sent".
/// </para>
/// </summary>
public static class FirebaseUserAnalytics
{
    public const double _0_001_TILL = 0.05;
    public const double _0_002_TILL = 0.1;
    public const double _0_005_TILL = 0.6;
    public const string LASTSENTESTLTV = "LastSentEstLTV";
    public const string EVENT_PREFIX = "LW_conv_est_";

    /// <summary>Most threshold events one update sends one by one before it jumps to the highest.</summary>
    public const int MaxEventsPerUpdate = 1000;

    private const double NoneSent = -0.001;

    private sealed class State
    {
        public double LastSent = Math.Round(
            UserProperties.ParseStoredAmount(LASTSENTESTLTV, Prefs.GetString(LASTSENTESTLTV, "-0.001"), NoneSent, NoneSent), 3);
    }

    private static State S => PerEngine.Get<State>();

    public static double LastSentEstLTV => S.LastSent;

    /// <summary>The step from threshold <paramref name="v"/> to the next.</summary>
    public static double IncreaseAmount(double v) => v < _0_001_TILL ? 0.001 : v < _0_002_TILL ? 0.002 : v < _0_005_TILL ? 0.005 : 0.01;

    /// <summary><paramref name="v"/> floored onto the threshold grid of its band (three decimals).</summary>
    public static double ProcessDouble(double v)
    {
        var r = Math.Round(v, 3);
        if (r <= _0_001_TILL) return r;
        var d = (long)Math.Floor(r * 1000 + 1e-6) % 10;
        if (r <= _0_002_TILL)
        {
            if (d % 2 == 1) r -= 0.001;
        }
        else if (r <= _0_005_TILL)
        {
            if (d >= 6) r -= (d - 5) * 0.001;
            else if (d != 0 && d != 5) r -= d * 0.001;
        }
        else
        {
            r -= d * 0.001;
        }
        return Math.Round(r, 3);
    }

    /// <summary>Sends one event per threshold between the last one sent and <paramref name="estLTV"/>, in order.</summary>
    public static void SendEstLTVUpdatedEvents(double estLTV)
    {
        if (!double.IsFinite(estLTV) || estLTV < 0 || estLTV >= UserProperties.MaxStoredLtv) return;
        var s = S;
        var e = ProcessDouble(estLTV);
        var t = Next(s.LastSent);
        var sent = 0;
        while (t <= e)
        {
            if (sent == MaxEventsPerUpdate)
            {
                // The grid is dense: go straight to the highest passed threshold (e is on the grid).
                if (e > s.LastSent) Send(s, e);
                break;
            }
            Send(s, t);
            sent++;
            t = Next(t);
        }
        if (sent > 0) Prefs.Save();
    }

    private static double Next(double t) => Math.Round(t + IncreaseAmount(t), 3);

    private static void Send(State s, double t)
    {
        var text = t.ToString("F3", CultureInfo.InvariantCulture);
        Loomwire.AnalyticManager.SendEvent(EVENT_PREFIX + text.Replace('.', 'f'), AnalyticPlatform.Firebase);
        s.LastSent = t;
        Prefs.SetString(LASTSENTESTLTV, text);
    }
}
