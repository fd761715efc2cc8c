using System.Collections;
using System.Text;

namespace Kavrogame;

/// <summary>Byte-array and text conversions and a query-string parser.</summary>
public static class DataUtils
{
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>
    /// Pairs of "key=value" separated by "&amp;"; the first value of a key wins, further "=" parts are ignored and
    /// pieces without "=" are skipped. Null for an empty text.
    /// </summary>
    public static Hashtable? HttpGetInfo(string info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var table = new Hashtable();
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2 || table.ContainsKey(parts[0])) continue;
            table[parts[0]] = parts[1];
        }
        return table;
    }
}
