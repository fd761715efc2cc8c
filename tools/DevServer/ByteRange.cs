using System.Globalization;

namespace DevServer;

/// <summary>One inclusive byte range of a file, parsed from a single-range "bytes=" header.</summary>
internal readonly record struct ByteRange(long Start, long End)
{
    public long Length => End - Start + 1;

    /// <summary>
    /// Reads "bytes=N-", "bytes=N-M" and "bytes=-S". Multiple ranges and malformed headers are ignored (the whole
    /// file is sent), which HTTP allows; an end past the file is clamped to its last byte.
    /// </summary>
    public static RangeOutcome Parse(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header))
        {
            return RangeOutcome.WholeFile;
        }

        var value = header.AsSpan().Trim();
        const string unit = "bytes=";
        if (!value.StartsWith(unit, StringComparison.OrdinalIgnoreCase) || value.Contains(','))
        {
            return RangeOutcome.WholeFile;
        }

        value = value[unit.Length..].Trim();
        var dash = value.IndexOf('-');
        if (dash < 0)
        {
            return RangeOutcome.WholeFile;
        }

        var first = value[..dash].Trim();
        var last = value[(dash + 1)..].Trim();

        if (first.IsEmpty)
        {
            // Suffix form: the last S bytes.
            if (!TryParseNumber(last, out var suffix))
            {
                return RangeOutcome.WholeFile;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return RangeOutcome.NotSatisfiable;
            }

            range = new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
            return RangeOutcome.Partial;
        }

        if (!TryParseNumber(first, out var start))
        {
            return RangeOutcome.WholeFile;
        }

        var end = long.MaxValue;
        if (!last.IsEmpty && (!TryParseNumber(last, out end) || end < start))
        {
            return RangeOutcome.WholeFile;
        }

        if (start >= fileLength)
        {
            return RangeOutcome.NotSatisfiable;
        }

        range = new ByteRange(start, Math.Min(end, fileLength - 1));
        return RangeOutcome.Partial;
    }

    private static bool TryParseNumber(ReadOnlySpan<char> text, out long number) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
