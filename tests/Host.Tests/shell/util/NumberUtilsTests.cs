/*
 * Pins the texts that NumberUtils makes from coin amounts and whole numbers, both through its
 * formatting functions and through the setters that write into a Text widget. Most tests are
 * tables: each row gives an amount, a limit and a prefix and names the exact string expected. The
 * formatters read two pieces of ambient state, the language type in the world's preferences and
 * the current culture. The fixture therefore sets up a TestWorld and the invariant culture before
 * each case and undoes both in Dispose. xUnit builds a new instance for each row, so a preference
 * set by one row does not reach the next.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.shell.util;

public sealed class NumberUtilsTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The invariant culture groups with commas and uses a decimal point, so expected texts such as
    /// 999,999 do not depend on the machine's settings.
    /// </summary>
    public NumberUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The culture belongs to the thread, which may go on to run other tests, so it has to be put
    /// back.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    /// <summary>
    /// An amount is shortened once it reaches the limit: with limit 1000, 999 stays whole and 1000
    /// becomes 1K. Below ten units one decimal is kept by cutting, not rounding, and a zero decimal
    /// is dropped: 5370 is 5.37 thousands and gives 5.3K, 5040 gives 5K. From ten units on there is
    /// no decimal, so 53900 gives 53K. Q is the last suffix, hence 1000Q for 1e18. An amount past
    /// the limit but under 1000 has no suffix, which yields null, or the prefix alone if there is
    /// one.
    /// </summary>
    [Theory]
    [InlineData("below the limit: full amount", 999d, 1000d, "", "999")]
    [InlineData("at the limit", 1000d, 1000d, "", "1K")]
    [InlineData("one decimal", 1500d, 1000d, "", "1.5K")]
    [InlineData("ten units", 10000d, 1000d, "", "10K")]
    [InlineData("decimal zero dropped", 5040d, 0d, "", "5K")]
    [InlineData("decimal truncated", 5370d, 0d, "", "5.3K")]
    [InlineData("9.99 truncated", 9990d, 0d, "", "9.9K")]
    [InlineData("two digits truncated", 53900d, 0d, "", "53K")]
    [InlineData("three digits truncated", 537600d, 0d, "", "537K")]
    [InlineData("fraction truncates", 1999.99d, 0d, "", "1.9K")]
    [InlineData("2.3 million exactly", 2_300_000d, 0d, "", "2.3M")]
    [InlineData("4.1 billion exactly", 4_100_000_000d, 0d, "", "4.1B")]
    [InlineData("billions", 12_300_000_000d, 0d, "", "12B")]
    [InlineData("trillions", 1.23e12, 0d, "", "1.2T")]
    [InlineData("quadrillions", 1.5e15, 0d, "", "1.5Q")]
    [InlineData("four digits in Q", 1e18, 0d, "", "1000Q")]
    [InlineData("prefix", 1500d, 1000d, "$", "$1.5K")]
    [InlineData("prefix before a full amount", 999d, 1000d, "$", "$999")]
    [InlineData("below the first tier: null", 500d, 100d, "", null)]
    [InlineData("below the first tier with a prefix: the prefix", 500d, 100d, "$", "$")]
    public void KMB(string row, double coins, double limit, string prefix, string? expected)
    {
        // The label only tells the rows apart in the test report; the discard counts as a use of
        // the parameter.
        _ = row;
        Assert.Equal(expected, NumberUtils.GetKMBCoins(coins, limit, prefix));
    }

    /// <summary>
    /// Builds 27 rows: three non-finite values, three functions and three prefixes. The function's
    /// name must stay in front of the bracket in the label, because the test reads it back from
    /// there.
    /// </summary>
    public static TheoryData<string, double, string?, string> NonFiniteCases()
    {
        var rows = new TheoryData<string, double, string?, string>();
        foreach (var (name, value) in new[] { ("NaN", double.NaN), ("+inf", double.PositiveInfinity), ("-inf", double.NegativeInfinity) })
        {
            foreach (var function in new[] { "GetKMBCoins", "GetKMBCoinsDecimal", "GetMBCoins" })
            {
                rows.Add($"{function}({name}), no prefix", value, "", "0");
                rows.Add($"{function}({name}), null prefix", value, null, "0");
                rows.Add($"{function}({name}), prefix", value, "$", "$0");
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(NonFiniteCases))]
    public void Non_finite_amounts_show_the_prefix_and_zero(string row, double coins, string? prefix, string expected)
    {
        // Takes the text before the bracket, so "GetKMBCoins(NaN), no prefix" selects GetKMBCoins.
        // A function added to the rows needs its own arm below, since an unmatched name falls
        // through to GetMBCoins.
        var function = row[..row.IndexOf('(')];
        Func<double, double, string?, string?> format = function switch
        {
            "GetKMBCoins" => NumberUtils.GetKMBCoins,
            "GetKMBCoinsDecimal" => NumberUtils.GetKMBCoinsDecimal,
            _ => NumberUtils.GetMBCoins,
        };
        // Both a limit no amount reaches and one every amount passes.
        Assert.Equal(expected, format(coins, 1, prefix));
        Assert.Equal(expected, format(coins, double.PositiveInfinity, prefix));
    }

    /// <summary>
    /// Differs from the KMB table between ten and a hundred units, where one decimal is always
    /// shown and rounded: 53760 gives 53.8K and 10000 gives 10.0K. The suffix is settled before
    /// rounding, so 99960 becomes 100.0K. Outside that range the cutting rules hold, as 537K and 5K
    /// show.
    /// </summary>
    [Theory]
    [InlineData(53760d, "53.8K")]
    [InlineData(99960d, "100.0K")]
    [InlineData(10000d, "10.0K")]
    [InlineData(1500d, "1.5K")]
    [InlineData(5040d, "5K")]
    [InlineData(537600d, "537K")]
    [InlineData(2_300_000d, "2.3M")]
    [InlineData(12_345_000_000d, "12.3B")]
    public void KMB_decimal(double coins, string expected) => Assert.Equal(expected, NumberUtils.GetKMBCoinsDecimal(coins, 0, ""));

    /// <summary>
    /// Shortening starts at a million even when the limit is 0. Two decimals are cut, not rounded,
    /// and both disappear only when both are zero: 1,500,000 gives 1.50M, while 1,009,999.99 is cut
    /// to 1.00 and shows as 1M.
    /// </summary>
    [Theory]
    [InlineData("below a million regardless of the limit", 999_999d, 0d, "", "999,999")]
    [InlineData("below the limit", 5_000_000d, 10_000_000d, "", "5,000,000")]
    [InlineData("two truncated decimals", 250_370_000d, 0d, "", "250.37M")]
    [InlineData("1.5 million", 1_500_000d, 0d, "", "1.50M")]
    [InlineData("whole", 250_004_000d, 0d, "", "250M")]
    [InlineData("2.3 million exactly", 2_300_000d, 0d, "", "2.30M")]
    [InlineData("truncated not rounded", 1_239_999d, 0d, "", "1.23M")]
    [InlineData("fractional amount truncates", 1_019_999.99d, 0d, "", "1.01M")]
    [InlineData("whole after truncation", 1_009_999.99d, 0d, "", "1M")]
    [InlineData("prefix before a full amount", 999_999d, 0d, "x", "x999,999")]
    [InlineData("billions", 4_560_000_000d, 0d, "", "4.56B")]
    [InlineData("trillions", 7e12, 0d, "", "7T")]
    [InlineData("quadrillions", 1.234567e15, 0d, "", "1.23Q")]
    [InlineData("prefix", 1_500_000d, 0d, "x", "x1.50M")]
    public void MB(string row, double coins, double limit, string prefix, string expected)
    {
        _ = row;
        Assert.Equal(expected, NumberUtils.GetMBCoins(coins, limit, prefix));
    }

    /// <summary>
    /// Type 2 groups with dots, while 1 or no stored type groups with commas. The row with 7
    /// follows the current culture, which the constructor made invariant, so it also shows commas.
    /// </summary>
    [Theory]
    [InlineData("absent", null, "1,234,567", "-1,234,567")]
    [InlineData("1", 1, "1,234,567", "-1,234,567")]
    [InlineData("2", 2, "1.234.567", "-1.234.567")]
    [InlineData("other: current culture", 7, "1,234,567", "-1,234,567")]
    public void Full_amount_by_language_type(string row, int? languageType, string positive, string negative)
    {
        _ = row;
        // A null row writes nothing, which leaves the key absent rather than stored as 0.
        if (languageType is { } lt) _world.World.Preferences.SetInt(NumberUtils.LanguageTypeKey, lt);
        Assert.Equal(positive, NumberUtils.GetFormattedInteger(1234567L));
        Assert.Equal(positive, NumberUtils.GetFormattedInteger(1234567));
        Assert.Equal(negative, NumberUtils.GetFormattedInteger(-1234567.0));
        Assert.Equal("0", NumberUtils.GetFormattedInteger(0));
    }

    /// <summary>
    /// German grouping uses dots, so this result can't be mistaken for the comma format of type 1.
    /// </summary>
    [Fact]
    public void Full_amount_of_another_type_follows_the_current_culture()
    {
        _world.World.Preferences.SetInt(NumberUtils.LanguageTypeKey, 3);
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal("1.234.567", NumberUtils.GetFormattedInteger(1234567L));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. NaN and both infinities show
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(-2.5, "-2")]
    [InlineData(1234.49, "1,234")]
    [InlineData(double.NaN, "0")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(double.NegativeInfinity, "0")]
    public void Floats_round_half_to_even(double value, string expected)
    {
        Assert.Equal(expected, NumberUtils.GetFormattedInteger(value));
        // A float carries only about seven significant digits, so a large finite value could
        // change in the cast and no longer match the expected text.
        if (!double.IsFinite(value) || Math.Abs(value) < 1e6) Assert.Equal(expected, NumberUtils.GetFormattedInteger((float)value));
    }

    /// <summary>
    /// The setters share one widget, so each text has to be checked before the next call overwrites
    /// it.
    /// </summary>
    [Fact]
    public void Setters_write_into_text_widgets()
    {
        var text = SceneObject.CreateUI("t").AddComponent<Text>();
        text.SetFormattedInteger(1234L);
        Assert.Equal("1,234", text.Value);
        text.SetKMBCoins(1500, 1000, "");
        Assert.Equal("1.5K", text.Value);
        text.SetKMBCoinsDecimal(53760, 0, "");
        Assert.Equal("53.8K", text.Value);
        text.SetMBCoins(2_300_000, 0, "");
        Assert.Equal("2.30M", text.Value);
        // The formatter returns null for this amount, as in the KMB table. The widget must end up
        // empty instead of keeping 2.30M.
        text.SetKMBCoins(500, 100, "");
        Assert.Equal("", text.Value);
    }
}
