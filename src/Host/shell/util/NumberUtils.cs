using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Kavrogame.Zevor;

/// <summary>
/// Coin amounts for the screen: full amounts grouped by the stored "LanguageType", and amounts shortened with
/// the suffixes K, M, B, T and Q. Truncated digits are computed on the amount as a decimal value, so amounts
/// such as 2,300,000 are not cut short by binary rounding. Main thread only (stored preferences).
/// </summary>
public static class NumberUtils
{
    public const string LanguageTypeKey = "LanguageType";

    private static readonly string[] s_suffixes = ["K", "M", "B", "T", "Q"];

    // Built here rather than taken from the machine's culture data, so the result is the same everywhere.
    private static readonly NumberFormatInfo s_enUs = Grouping(",", ".");
    private static readonly NumberFormatInfo s_isIs = Grouping(".", ",");

    public static string GetFormattedInteger(long value) => FormatFull(value);

    public static string GetFormattedInteger(int value) => FormatFull(value);

    public static string GetFormattedInteger(float value) => GetFormattedInteger((double)value);

    /// <summary>Rounded to the nearest integer, halves to even; a non-finite amount shows as "0".</summary>
    public static string GetFormattedInteger(double value) =>
        double.IsFinite(value) ? FormatFull((long)Math.Round(value, MidpointRounding.ToEven)) : "0";

    public static void SetFormattedInteger(this Text text, long value) => Widget(text).Value = GetFormattedInteger(value);
    public static void SetFormattedInteger(this Text text, int value) => Widget(text).Value = GetFormattedInteger(value);
    public static void SetFormattedInteger(this Text text, float value) => Widget(text).Value = GetFormattedInteger(value);
    public static void SetFormattedInteger(this Text text, double value) => Widget(text).Value = GetFormattedInteger(value);

    /// <summary>
    /// The full amount below <paramref name="limit"/>; otherwise shortened, one truncated decimal below 10 units.
    /// NaN and infinities show as "0" after the prefix.
    /// </summary>
    public static string? GetKMBCoins(double coins, double limit, string? prefix) => KMB(coins, limit, prefix, roundedTens: false);

    /// <summary>As <see cref="GetKMBCoins"/>, but from 10 up to 100 units with one rounded decimal.</summary>
    public static string? GetKMBCoinsDecimal(double coins, double limit, string? prefix) => KMB(coins, limit, prefix, roundedTens: true);

    /// <summary>
    /// The full amount below a million or below <paramref name="limit"/>; otherwise shortened with two truncated
    /// decimals. NaN and infinities show as "0" after the prefix.
    /// </summary>
    public static string? GetMBCoins(double coins, double limit, string? prefix)
    {
        if (!double.IsFinite(coins)) return WithPrefix(prefix, "0");
        if (coins < 1e6 || coins < limit) return WithPrefix(prefix, GetFormattedInteger(coins));
        string? text;
        if (TryDecimal(coins, out var amount))
        {
            var tier = Tier(amount, lowest: 1);
            var c = amount / Divisor(tier);
            var h = decimal.Truncate(c * 100);
            text = h % 100 != 0
                ? Format("{0:F2}", tier, (double)(h / 100))
                : Format("{0:D1}", tier, (long)decimal.Truncate(c));
        }
        else
        {
            var tier = Tier(coins, lowest: 1);
            var c = coins / (double)Divisor(tier);
            var h = (long)(c * 100);
            text = h % 100 != 0 ? Format("{0:F2}", tier, h / 100.0) : Format("{0:D1}", tier, (long)c);
        }
        return WithPrefix(prefix, text);
    }

    public static void SetKMBCoins(this Text text, double coins, double limit, string? prefix) => Widget(text).Value = GetKMBCoins(coins, limit, prefix) ?? "";
    public static void SetKMBCoinsDecimal(this Text text, double coins, double limit, string? prefix) => Widget(text).Value = GetKMBCoinsDecimal(coins, limit, prefix) ?? "";
    public static void SetMBCoins(this Text text, double coins, double limit, string? prefix) => Widget(text).Value = GetMBCoins(coins, limit, prefix) ?? "";

    private static string? KMB(double coins, double limit, string? prefix, bool roundedTens)
    {
        // No tier fits NaN or an infinity; they show as a zero amount.
        if (!double.IsFinite(coins)) return WithPrefix(prefix, "0");
        if (coins < limit) return WithPrefix(prefix, GetFormattedInteger(coins));
        string? text = null;
        if (TryDecimal(coins, out var amount))
        {
            var tier = Tier(amount, lowest: 0);
            if (tier >= 0)
            {
                var c = amount / Divisor(tier);
                var t = decimal.Truncate(c * 10);
                var whole = (long)decimal.Truncate(c);
                text = c < 10 && t % 10 == 0 ? Format("{0:D1}", tier, whole)
                    : c < 10 ? Format("{0:F1}", tier, (double)(t / 10))
                    : c < 100 ? (roundedTens ? Format("{0:N1}", tier, coins / (double)Divisor(tier)) : Format("{0:D2}", tier, whole))
                    : c < 1000 ? Format("{0:D3}", tier, whole)
                    : Format("{0:D4}", tier, whole);
            }
        }
        else
        {
            var tier = Tier(coins, lowest: 0);
            if (tier >= 0)
            {
                var c = coins / (double)Divisor(tier);
                var t = (long)(c * 10);
                var whole = (long)c;
                text = c < 10 && t % 10 == 0 ? Format("{0:D1}", tier, whole)
                    : c < 10 ? Format("{0:F1}", tier, t / 10.0)
                    : c < 100 ? (roundedTens ? Format("{0:N1}", tier, c) : Format("{0:D2}", tier, whole))
                    : c < 1000 ? Format("{0:D3}", tier, whole)
                    : Format("{0:D4}", tier, whole);
            }
        }
        return WithPrefix(prefix, text);
    }

    // Tier 0 is K (thousands) up to 4 for Q; -1 when the amount is below the lowest tier asked for.
    private static int Tier(decimal amount, int lowest)
    {
        for (var tier = s_suffixes.Length - 1; tier >= lowest; tier--)
        {
            if (amount >= Divisor(tier)) return tier;
        }
        return -1;
    }

    private static int Tier(double amount, int lowest)
    {
        for (var tier = s_suffixes.Length - 1; tier >= lowest; tier--)
        {
            if (amount >= (double)Divisor(tier)) return tier;
        }
        return -1;
    }

    private static decimal Divisor(int tier) => tier switch
    {
        0 => 1e3m,
        1 => 1e6m,
        2 => 1e9m,
        3 => 1e12m,
        _ => 1e15m,
    };

    // Amounts beyond the decimal range (and NaN) keep the binary arithmetic.
    private static bool TryDecimal(double value, out decimal amount)
    {
        amount = 0;
        if (!double.IsFinite(value) || Math.Abs(value) >= 7.9e28) return false;
        amount = (decimal)value;
        return true;
    }

    private static string Format(string number, int tier, object value) => string.Format(number + s_suffixes[tier], value);

    private static string? WithPrefix(string? prefix, string? text) => string.IsNullOrEmpty(prefix) ? text : prefix + text;

    private static string FormatFull(long value) => World.Current.Preferences.GetInt(LanguageTypeKey, 1) switch
    {
        1 => value.ToString("N0", s_enUs),
        2 => value.ToString("N0", s_isIs),
        _ => value.ToString("#,##0", CultureInfo.CurrentCulture),
    };

    private static NumberFormatInfo Grouping(string group, string @decimal) => NumberFormatInfo.ReadOnly(new NumberFormatInfo
    {
        NumberGroupSeparator = group,
        NumberDecimalSeparator = @decimal,
        NumberGroupSizes = [3],
        NegativeSign = "-",
        NumberNegativePattern = 1,
    });

    private static Text Widget(Text text) => text ?? throw new ArgumentNullException(nameof(text));
}
