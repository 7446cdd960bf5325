using System.Globalization;

namespace Veltro.Helpers;

/// <summary>The one way money and numbers are written on screen.</summary>
public static class Extensions
{
    private static readonly string[] units = ["", "K", "M", "B", "T", "q", "Q", "s", "S"];
    private static readonly double[] scales = [1, 1e3, 1e6, 1e9, 1e12, 1e15, 1e18, 1e21, 1e24];
    private static readonly string[] numberFormats = new string[16];

    /// <summary>
    /// Money text: in full below a million, then in millions ("M"), billions ("B") and so on,
    /// rounded to one decimal (halves to even); an amount that rounds up to 1000 of its unit
    /// moves to the next one ("1K", "1B"); from 10^27 on, scientific ("2.5E+27").
    /// </summary>
    public static string FormatCurrency(this double num, int precision) =>
        Scaled(num, out var r, out var index) ? FormatNumber(r, precision) + units[index] : Scientific(num);

    /// <summary>
    /// <see cref="FormatCurrency(double, int)"/> for a label that shows one changing amount:
    /// while the amount reads the same, the same string comes back and none is made.
    /// </summary>
    public sealed class CurrencyText
    {
        private long shownBits;
        private int shownIndex = -1;
        private int shownPrecision;
        private string? shown;

        public string Format(double num, int precision)
        {
            if (!Scaled(num, out var r, out var index)) return Scientific(num);
            var bits = BitConverter.DoubleToInt64Bits(r);
            if (shown != null && bits == shownBits && index == shownIndex && precision == shownPrecision) return shown;
            shownBits = bits;
            shownIndex = index;
            shownPrecision = precision;
            return shown = FormatNumber(r, precision) + units[index];
        }
    }

    // The amount in its unit, rounded as shown; false from where it is written in scientific form.
    private static bool Scaled(double num, out double r, out int index)
    {
        index = 0;
        r = 0;
        var scaled = num;
        var abs = Math.Abs(num);
        if (abs >= 1e27 || double.IsNaN(num)) return false;
        if (abs >= 1e6)
        {
            // 10^6 → "M" (index 2), 10^9 → "B" (3), …, 10^24 → "S" (8).
            index = 2;
            while (index < 8 && abs >= scales[index + 1]) index++;
            scaled = num / scales[index];
        }
        r = Math.Round(scaled, 1, MidpointRounding.ToEven);
        if (Math.Abs(r) == 1000)
        {
            index++;
            r = Math.Sign(r);
            if (index >= units.Length) return false;
        }
        return true;
    }

    public static string FormatCurrency(this int num, int precision) => FormatCurrency((double)num, precision);

    public static string FormatCurrency(this float num, int precision) => FormatCurrency((double)num, precision);

    /// <summary>At most <paramref name="precision"/> decimals, no trailing zeros, invariant culture.</summary>
    public static string FormatNumber(this double value, int precision) => value.ToString(NumberFormat(precision), CultureInfo.InvariantCulture);

    public static string FormatNumber(this float value, int precision) => value.ToString(NumberFormat(precision), CultureInfo.InvariantCulture);

    public static string FormatNumber(this decimal value, int precision) => value.ToString(NumberFormat(precision), CultureInfo.InvariantCulture);

    /// <summary>
    /// A countdown text of whole <paramref name="seconds"/>: "m:s" gives minutes and seconds
    /// within the hour without padding ("5:7"), "mm:ss" the same padded ("05:07"), any other
    /// format hours, minutes and seconds ("01:05:07"). Negative times show as 0.
    /// </summary>
    public static string FormatTimer(int seconds, string format)
    {
        if (seconds < 0) seconds = 0;
        var r = seconds % 3600;
        return format switch
        {
            "m:s" => string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:0}", r / 60, r % 60),
            "mm:ss" => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", r / 60, r % 60),
            _ => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, r / 60, r % 60),
        };
    }

    private static string Scientific(double num) => num.ToString("0.##E+0", CultureInfo.InvariantCulture);

    private static string NumberFormat(int precision)
    {
        if (precision < 0) precision = 0;
        if (precision < numberFormats.Length) return numberFormats[precision] ??= "0." + new string('#', precision);
        return "0." + new string('#', precision);
    }
}
