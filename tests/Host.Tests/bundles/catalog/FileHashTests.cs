/*
 * Checks writing and reading of a hash file: Serialize stores either the given text or a digest of
 * a file's content, as fromFile says, and Deserialize returns the stored text or null. Each test
 * works in its own TempFolder, disposed when the test ends.
 */
using System.Text;
using Kavrogame.Addresssables.Common;

using TestSupport;

namespace Host.Tests.Bundles.Catalog;

public class FileHashTests
{
    [Fact]
    public async Task Version_text_is_kept_whole()
    {
        using var temp = new TempFolder();
        var path = temp.File("x/MainCatalog.hash");
        Assert.True(FileHashSerializer.Serialize("abc123\n", path, fromFile: false));

        Assert.Equal("abc123\n"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal("abc123\n", await FileHashDeserializer.Deserialize(path));
        // The newline belongs to the version, so a reader that trimmed it would fail here.
        Assert.NotEqual("abc123", await FileHashDeserializer.Deserialize(path));
    }

    [Fact]
    public async Task Byte_order_mark_selects_the_encoding()
    {
        using var temp = new TempFolder();
        var path = temp.File("MainCatalog.hash");
        // This encoding puts a byte order mark first, which tells the reader that UTF-16 follows.
        File.WriteAllText(path, "版本", new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        Assert.Equal("版本", await FileHashDeserializer.Deserialize(path));
    }

    [Fact]
    public async Task Missing_file_or_empty_path_gives_null()
    {
        using var temp = new TempFolder();
        Assert.Null(await FileHashDeserializer.Deserialize(temp.File("none.hash")));
        Assert.Null(await FileHashDeserializer.Deserialize(""));
    }

    [Fact]
    public void Hash_of_a_file_is_128_bits_in_hex_and_follows_the_content()
    {
        using var temp = new TempFolder();
        var source = temp.File("MainCatalog.data");
        var output = temp.File("MainCatalog.hash");
        File.WriteAllBytes(source, [1, 2, 3]);
        FileHashSerializer.Serialize(source, output, fromFile: true);
        var first = File.ReadAllText(output);
        FileHashSerializer.Serialize(source, output, fromFile: true);
        var again = File.ReadAllText(output);
        // One byte differs and the length does not, so a digest that followed only the size would
        // fail.
        File.WriteAllBytes(source, [1, 2, 4]);
        FileHashSerializer.Serialize(source, output, fromFile: true);

        Assert.Matches("^[0-9a-f]{32}$", first);
        // Also shows that the second write replaced the file; appending would give 64 digits.
        Assert.Equal(first, again);
        Assert.NotEqual(first, File.ReadAllText(output));
    }
}
