/*
 * Tests saving records to disk and loading them again, with the emphasis on what happens when
 * something goes wrong. Writes must replace a file whole or leave the old one untouched, with no
 * extra file beside it. Reads differ by entry point: the path-based ones log and throw on a
 * rejected file, the one taking bytes logs and returns null, and missing input gives null
 * silently. Each test that touches the disk works in its own temporary folder, and LogCapture
 * collects the messages that the assertions inspect.
 */
using System.Runtime.Serialization;
using System.Text;
using Host.Bundles.Catalog;
using Host.Bundles.Util;
using Kavrogame.Addresssables.Common;

using TestSupport;

namespace Host.Tests.Bundles.Catalog;

public class ObjectSerializerTests
{
    /// <summary>
    /// Expected at the very start of each message; the checks compare it ordinally, so a changed
    /// prefix in the logger breaks them.
    /// </summary>
    private const string Head = "[VozavivozoRaduziRedadi]";

    [Fact]
    public async Task Catalog_written_to_a_new_folder_reads_back_through_every_reader()
    {
        using var temp = new TempFolder();
        // Nothing in this test creates a/b, so the write has to cope with folders that don't exist
        // yet.
        var path = temp.File("a/b/MainCatalog.data");
        var catalog = Catalogs.Large(10, 2);
        catalog.MarkAsDownloaded();

        ObjectSerializer.Serialize(catalog, path);

        Catalogs.Equal(catalog, Assert.IsType<MainCatalog>(await ObjectDeserializer.Deserialize(path)));
        Catalogs.Equal(catalog, Assert.IsType<MainCatalog>(ObjectDeserializer.DeserializeSync(path)));
        Catalogs.Equal(catalog, Assert.IsType<MainCatalog>(ObjectDeserializer.DeserializeSync(File.ReadAllBytes(path))));
    }

    [Fact]
    public void Shorter_catalog_replaces_a_longer_file_whole()
    {
        using var temp = new TempFolder();
        var path = temp.File("MainCatalog.data");
        // The longer file goes first on purpose: if the second write merely overwrote from the
        // start, the tail of the 100-bundle catalog would remain and the byte comparison would
        // fail.
        ObjectSerializer.Serialize(Catalogs.Large(100, 5), path);
        var small = Catalogs.Large(2, 1);

        ObjectSerializer.Serialize(small, path);

        Assert.Equal(RecordStream.Encode(small), File.ReadAllBytes(path));
        // A single file in the folder shows that no temporary or backup file was left next to the
        // target.
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Failure_in_the_middle_of_a_catalog_write_leaves_the_old_file()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var path = temp.File("MainCatalog.data");
        ObjectSerializer.Serialize(Catalogs.Large(5, 1), path);
        var old = File.ReadAllBytes(path);
        var broken = Catalogs.Large(1000, 5);
        broken.mainBundleInfoMap!["bundle_00500.ab"] = null!; // the writer fails half way through the entries

        Assert.Throws<SerializationException>(() => ObjectSerializer.Serialize(broken, path));

        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(temp.Path));
        Assert.Contains(log.Errors, m => m.StartsWith(Head + "Failed to serialize: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Failure_while_the_file_is_being_written_leaves_the_old_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("MainCatalog.hash");
        File.WriteAllText(path, "old");

        // Drives AtomicFile directly, because the failure has to come after data has been written:
        // 100,000 bytes go to the stream before the exception, and it must reach the caller as an
        // IOException.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write(new byte[100_000]);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public async Task Missing_file_and_empty_path_read_as_null_without_a_log()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        Assert.Null(await ObjectDeserializer.Deserialize(temp.File("none.data")));
        Assert.Null(await ObjectDeserializer.Deserialize(""));
        Assert.Null(ObjectDeserializer.DeserializeSync(temp.File("none.data")));
        // The casts choose between the path and the byte array overload; a bare null would be
        // ambiguous.
        Assert.Null(ObjectDeserializer.DeserializeSync((string?)null));
        Assert.Null(ObjectDeserializer.DeserializeSync((byte[]?)null));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public async Task Rejected_file_is_logged_and_passed_on()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var path = temp.File("MainCatalog.data");
        // Three bytes are too short for a stream header, so the file exists but can't be decoded.
        File.WriteAllBytes(path, [1, 2, 3]);

        await Assert.ThrowsAsync<SerializationException>(() => ObjectDeserializer.Deserialize(path));
        Assert.Throws<SerializationException>(() => ObjectDeserializer.DeserializeSync(path));

        // One message from each of the two calls: the exception doesn't replace the log entry, and
        // neither call logs twice.
        Assert.Equal(2, log.Errors.Count(m => m.StartsWith(Head + "Failed to deserialize: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rejected_bytes_are_logged_and_give_null()
    {
        using var log = new LogCapture();
        // Unlike the path overloads, this one swallows the failure, so the log entry is the only
        // thing that tells rejected bytes from absent ones.
        Assert.Null(ObjectDeserializer.DeserializeSync(Encoding.UTF8.GetBytes("not a stream")));
        Assert.Single(log.Errors, m => m.StartsWith(Head + "Failed to deserialize bytes: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name selects both the file prepared and the result expected. The last two cases write no
    /// file.
    /// </summary>
    public static TheoryData<string> AsyncCases => new(["record", "another record", "missing", "empty path"]);

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void DeserializeAsync_calls_back_once_before_it_returns(string name)
    {
        using var temp = new TempFolder();
        var path = temp.File("SubCatalog_1.data");
        var catalog = new SubCatalog(new BundleInfoDictionary());
        if (name == "record") ObjectSerializer.Serialize(catalog, path);
        // Puts a mapping under a sub catalog's file name. The result must follow the class stored
        // in the stream, not the name of the file.
        if (name == "another record") ObjectSerializer.Serialize(new ResourceMapping(null, null), path);
        using var log = new LogCapture();
        var results = new List<object?>();

        ObjectDeserializer.DeserializeAsync(name == "empty path" ? "" : path, results.Add);

        // Checked straight after the call with nothing awaited, so a callback made later would
        // leave the list empty and fail here. A missing file or empty path still calls back, once,
        // with null.
        var result = Assert.Single(results);
        switch (name)
        {
            case "record": Catalogs.Equal(catalog, Assert.IsType<SubCatalog>(result)); break;
            case "another record": Assert.IsType<ResourceMapping>(result); break;
            default: Assert.Null(result); break;
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void DeserializeAsync_of_a_rejected_file_logs_and_raises_without_calling_back()
    {
        using var temp = new TempFolder();
        var path = temp.File("SubCatalog_1.data");
        File.WriteAllBytes(path, [0, 1]);
        using var log = new LogCapture();
        var calls = 0;

        // The exception leaves the call itself rather than a task, and the counter proves that the
        // callback isn't also told null.
        Assert.Throws<SerializationException>(() => ObjectDeserializer.DeserializeAsync(path, _ => calls++));

        Assert.Equal(0, calls);
        Assert.Single(log.Errors, m => m.StartsWith(Head + "Failed to deserialize: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DeserializeAsync_passes_the_callbacks_own_failure_on()
    {
        using var temp = new TempFolder();
        var path = temp.File("SubCatalog_1.data");
        ObjectSerializer.Serialize(new SubCatalog(null), path);
        // Assert.Throws needs the exact type, so a callback's exception wrapped in another, or
        // turned into a SerializationException, would fail.
        var e = Assert.Throws<InvalidOperationException>(() => ObjectDeserializer.DeserializeAsync(path, _ => throw new InvalidOperationException("mine")));
        Assert.Equal("mine", e.Message);
    }

    [Fact]
    public void Validate_twice_logs_once_and_stays_valid()
    {
        using var log = new LogCapture();
        var mapping = new ResourceMapping(new AssetMappingDictionary(), new BundleMappingDictionary());
        mapping.Validate();
        mapping.Validate();
        Assert.True(mapping.IsValid());
        // Comparing the whole list proves that the first Validate logged no error and the second
        // logged exactly this one.
        Assert.Equal([Head + "already valid!!!!"], log.Errors);
    }
}
