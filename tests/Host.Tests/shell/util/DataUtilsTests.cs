/*
 * Pins the edge cases of query-string parsing and of the byte and text conversions in DataUtils.
 */
using Kavrogame;

namespace Host.Tests.shell.util;

public sealed class DataUtilsTests
{
    /// <summary>
    /// A piece needs an equals sign to count, but either side of it may be empty: "x=&amp;=y" gives
    /// x an empty value and gives the empty key the value y.
    /// </summary>
    public static TheoryData<string, string, (string Key, string Value)[]> Queries => new()
    {
        { "first value of a repeated key wins; piece without = skipped", "a=1&a=2&b", [("a", "1")] },
        { "pairs", "uid=42&token=abc", [("uid", "42"), ("token", "abc")] },
        { "further = parts ignored", "k=v=w", [("k", "v")] },
        { "empty value and empty key", "x=&=y", [("x", ""), ("", "y")] },
        { "empty pieces", "&&a=1&", [("a", "1")] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void HttpGetInfo(string row, string info, (string Key, string Value)[] expected)
    {
        _ = row;
        var table = DataUtils.HttpGetInfo(info)!;
        // The count exposes entries that the loop would miss, such as a stray "b" from the piece
        // without an equals sign.
        Assert.Equal(expected.Length, table.Count);
        foreach (var (key, value) in expected) Assert.Equal(value, table[key]);
    }

    [Fact]
    public void HttpGetInfo_of_empty_text_is_null()
    {
        Assert.Null(DataUtils.HttpGetInfo(""));
        Assert.Null(DataUtils.HttpGetInfo(null!));
    }

    [Fact]
    public void Conversions()
    {
        var to = new byte[5];
        // The destination and its offset come first, then the source, its offset and the count: 8,
        // 7, 6 land at indexes 1 to 3 and both ends stay 0.
        DataUtils.CopyBytes(to, 1, [9, 8, 7, 6], 1, 3);
        Assert.Equal([0, 8, 7, 6, 0], to);
        Assert.Equal([0x68, 0xC3, 0xA9], DataUtils.StringToUTFBytes("hé"));
        // The round trip drops the surrounding spaces and the newline.
        Assert.Equal("hé", DataUtils.BytesToString(DataUtils.StringToBytes("  hé \n")));
    }
}
