/*
 * Checks GameUtility's file, folder, path and scrambling helpers against real files in the
 * temporary tree of a FileFixture. The Safe helpers report trouble through their result plus one
 * logged error, while several plain helpers let exceptions through, and the tests pin which does
 * which. Tests that look at the captured log first bind the calling thread to the world. Each test
 * case gets its own fixture, so files and messages do not carry over, but the scrambling keys and
 * the current culture live outside it and are put back by the tests that change them.
 */
using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Kavrogame;
using Settings;

namespace Host.Tests.shell.util;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. That matters here
/// because the log event and the scrambling keys are static, so a neighbour could add messages or
/// see changed keys.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameUtilityFileTests : IDisposable
{
    private readonly FileFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Assert.Single fails on zero messages and on two, so this also proves that the failure was
    /// logged exactly once.
    /// </summary>
    private (string Text, LogType Type) SingleLog() => Assert.Single(_f.Logs);

    [Fact]
    public void Writes_create_folders_and_use_utf8_without_mark()
    {
        _f.World.BindMainThread();
        Assert.True(GameUtility.SafeWriteAllText(_f.P("a", "b", "t.txt"), "é€"));
        Assert.True(GameUtility.SafeWriteAllLines(_f.P("c", "l.txt"), ["x", "ü"]));
        Assert.True(GameUtility.SafeWriteAllBytes(_f.P("d", "b.bin"), [1, 2, 3]));
        // Comparing raw bytes, not decoded text, is what shows that no byte order mark was
        // written, since a text reader would silently skip one.
        Assert.Equal(Encoding.UTF8.GetBytes("é€"), File.ReadAllBytes(_f.P("a", "b", "t.txt")));
        // The last line ends with a newline too.
        Assert.Equal(Encoding.UTF8.GetBytes("x" + Environment.NewLine + "ü" + Environment.NewLine), File.ReadAllBytes(_f.P("c", "l.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_f.P("d", "b.bin")));

        // One byte replaces three, so a write that did not truncate the old file would leave 9, 2,
        // 3.
        Assert.True(GameUtility.SafeWriteAllBytes(_f.P("d", "b.bin"), [9]));
        Assert.Equal([9], GameUtility.SafeReadAllBytes(_f.P("d", "b.bin")));
        Assert.Equal("é€", GameUtility.SafeReadAllText(_f.P("a", "b", "t.txt")));
        Assert.Equal(["x", "ü"], GameUtility.SafeReadAllLines(_f.P("c", "l.txt"))!);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Reads_detect_a_byte_order_mark_and_reach_the_package_folder()
    {
        _f.World.BindMainThread();
        var file = Path.Combine(_f.Package, "u16.txt");
        // Encoding.Unicode writes UTF-16 with a byte order mark. Reading it as plain UTF-8 would
        // give garbled text, so the reader must take the encoding from the mark.
        File.WriteAllText(file, "hi\nthere", Encoding.Unicode);
        Assert.Equal("hi\nthere", GameUtility.SafeReadAllText(file));
        Assert.Equal(["hi", "there"], GameUtility.SafeReadAllLines(file)!);
        Assert.NotNull(GameUtility.SafeReadAllBytes(file));
    }

    [Fact]
    public void Nothing_to_do_answers_log_nothing()
    {
        _f.World.BindMainThread();
        // An empty path makes writes answer false and reads answer null, and a missing file also
        // reads as null. None of these counts as an error worth logging.
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.False(GameUtility.SafeWriteAllBytes("", [1]));
        Assert.False(GameUtility.SafeWriteAllLines("", ["x"]));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllBytes(_f.P("missing")));
        Assert.Null(GameUtility.SafeReadAllLines(_f.P("missing")));
        Assert.Null(GameUtility.SafeReadAllText(_f.P("missing")));
        // For clearing and deleting, an empty path or an absent target means the wanted state
        // already holds, so the answer is true.
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.True(GameUtility.SafeDeleteDir(""));
        Assert.True(GameUtility.SafeDeleteDir(_f.P("missing")));
        Assert.True(GameUtility.SafeDeleteFile(""));
        Assert.True(GameUtility.SafeDeleteFile(_f.P("missing")));
        Assert.False(GameUtility.SafeRenameFile("", _f.P("x")));
        // Rename and copy differ on a missing source: rename answers true, copy answers false.
        // Callers cannot take true from a rename as proof that the destination exists, as the
        // check on "x" below shows.
        Assert.True(GameUtility.SafeRenameFile(_f.P("missing"), _f.P("x")));
        Assert.False(GameUtility.SafeCopyFile("", _f.P("x")));
        Assert.False(GameUtility.SafeCopyFile(_f.P("missing"), _f.P("x")));
        Assert.False(File.Exists(_f.P("x")));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Rename_replaces_the_destination_and_onto_itself_changes_nothing()
    {
        _f.World.BindMainThread();
        var a = _f.Write(_f.P("a.txt"), "A");
        var b = _f.Write(_f.P("b.txt"), "B");
        Assert.True(GameUtility.SafeRenameFile(a, b));
        Assert.False(File.Exists(a));
        Assert.Equal("A", File.ReadAllText(b));

        // Replacing a destination by deleting it first would destroy the file when both paths are
        // the same, so the content is checked again afterwards.
        Assert.True(GameUtility.SafeRenameFile(b, b));
        Assert.Equal("A", File.ReadAllText(b));
        // This path names the same file in different words. Comparing the raw strings would miss
        // that; the paths have to be normalised first. The folder "sub" does not exist and need
        // not.
        Assert.True(GameUtility.SafeRenameFile(b, _f.P("sub", "..", "b.txt")));
        Assert.Equal("A", File.ReadAllText(b));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Copy_creates_the_folder_replaces_and_onto_itself_keeps_the_source()
    {
        _f.World.BindMainThread();
        var src = _f.Write(_f.P("s.txt"), "S");
        // An existing destination with other content, so the copy has to overwrite and not merely
        // create.
        _f.Write(_f.P("deep", "d.txt"), "old");
        Assert.True(GameUtility.SafeCopyFile(src, _f.P("deep", "d.txt")));
        Assert.Equal("S", File.ReadAllText(_f.P("deep", "d.txt")));
        Assert.True(GameUtility.SafeCopyFile(src, _f.P("new", "n.txt")));
        Assert.Equal("S", File.ReadAllText(_f.P("new", "n.txt")));

        // Opening the destination for writing would truncate the source here, so copying onto
        // itself must leave the content alone and still answer true.
        Assert.True(GameUtility.SafeCopyFile(src, src));
        Assert.Equal("S", File.ReadAllText(src));

        // The package folder is a valid place to copy from, even though the folder helpers refuse
        // to create anything in it.
        var packaged = Path.Combine(_f.Package, "p.txt");
        File.WriteAllText(packaged, "P");
        Assert.True(GameUtility.SafeCopyFile(packaged, _f.P("p.txt")));
        Assert.Equal("P", File.ReadAllText(_f.P("p.txt")));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Clear_and_delete_folders()
    {
        _f.World.BindMainThread();
        // One nested file and one direct file, so clearing has to remove subfolders as well as
        // files while keeping the folder itself.
        _f.Write(_f.P("c", "x", "y", "f.txt"), "f");
        _f.Write(_f.P("c", "g.txt"), "g");
        Assert.True(GameUtility.SafeClearDir(_f.P("c")));
        Assert.True(Directory.Exists(_f.P("c")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.P("c")));

        // Clearing a folder that does not exist creates it, so after a true answer for a non-empty
        // path the caller has an empty folder to use.
        Assert.True(GameUtility.SafeClearDir(_f.P("fresh")));
        Assert.True(Directory.Exists(_f.P("fresh")));

        _f.Write(_f.P("d", "x", "f.txt"), "f");
        Assert.True(GameUtility.SafeDeleteDir(_f.P("d")));
        Assert.False(Directory.Exists(_f.P("d")));

        _f.Write(_f.P("e", "f.txt"), "f");
        // DeleteDirectory is the raising counterpart of SafeDeleteDir: it removes the content
        // recursively too, but a missing folder is an exception here, where the safe form answers
        // true.
        GameUtility.DeleteDirectory(_f.P("e"));
        Assert.False(Directory.Exists(_f.P("e")));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.DeleteDirectory(_f.P("e")));
        Assert.Empty(_f.Logs);
    }

    /// <summary>
    /// Each row holds a label, the operation and the expected start of its log message. The last
    /// two are functions of the fixture because this static table is built without one, and the
    /// paths differ for each fixture. A message stops before the error text, which comes from the
    /// system and may vary. An empty message marks a row that is expected to succeed without
    /// logging.
    /// </summary>
    public static TheoryData<string, Func<FileFixture, object?>, Func<FileFixture, string>> Failures => new()
    {
        // The entry "blocker" is a file, so nothing can be created under it or in its place.
        { "write bytes", f => GameUtility.SafeWriteAllBytes(f.P("blocker", "x"), [1]), f => $"SafeWriteAllBytes failed! path = {f.P("blocker", "x")} with err = " },
        { "write lines", f => GameUtility.SafeWriteAllLines(f.P("blocker", "x"), ["a"]), f => $"SafeWriteAllLines failed! path = {f.P("blocker", "x")} with err = " },
        { "write text", f => GameUtility.SafeWriteAllText(f.P("blocker", "x"), "a"), f => $"SafeWriteAllText failed! path = {f.P("blocker", "x")} with err = " },
        { "clear onto a file", f => GameUtility.SafeClearDir(f.P("blocker")), f => $"SafeClearDir failed! path = {f.P("blocker")} with err = " },
        { "rename into a missing folder", f => GameUtility.SafeRenameFile(f.P("blocker"), f.P("nowhere", "x")), f => $"SafeRenameFile failed! path = {f.P("blocker")} with err: " },
        { "copy onto a folder", f => GameUtility.SafeCopyFile(f.P("blocker"), f.P("folder")), f => $"SafeCopyFile failed! formFile = {f.P("blocker")}, toFile = {f.P("folder")}, with err = " },
        { "delete a folder as a file", f => GameUtility.SafeDeleteFile(f.P("folder")), f => "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_return_false_or_null_and_log_one_error(string row, Func<FileFixture, object?> op, Func<FileFixture, string> message)
    {
        _f.World.BindMainThread();
        // The rows rely on both entries: "blocker" as a file where a folder would be needed, and
        // "folder" as a directory where a file would be needed.
        _f.Write(_f.P("blocker"), "b");
        Directory.CreateDirectory(_f.P("folder"));
        var result = op(_f);
        var prefix = message(_f);
        if (prefix.Length == 0)
        {
            // Not a failure: a folder is no file, so there was nothing to delete.
            Assert.Equal(true, result);
            Assert.Empty(_f.Logs);
            return;
        }
        // Accepts either failure answer, so a row for a reader that returns null would fit the
        // table as well. The label is shown if the check fails.
        Assert.True(result is null or false, row);
        var (text, type) = SingleLog();
        Assert.Equal(LogType.Error, type);
        Assert.StartsWith(prefix, text);
        // StartsWith alone would also accept a message that ends right after the prefix, with the
        // cause missing.
        Assert.True(text.Length > prefix.Length, "the error's message follows");
    }

    [Fact]
    public void Delete_messages_use_err_colon()
    {
        _f.World.BindMainThread();
        // The outside folder is neither the persistent nor the package folder, so both deletes
        // must be refused before anything is touched. The file is checked at the end to prove it.
        var outside = Path.Combine(_f.Outside, "v.txt");
        File.WriteAllText(outside, "v");
        Assert.False(GameUtility.SafeDeleteFile(outside));
        Assert.False(GameUtility.SafeDeleteDir(_f.Outside));
        // The whole text is known here, because the refusal comes from the application's own path
        // check and not from the operating system. The list also fixes the order and the count of
        // messages.
        Assert.Equal(
        [
            ($"SafeDeleteFile failed! path = {outside} with err: path \"{outside}\" is outside the application's writable folders", LogType.Error),
            ($"SafeDeleteDir failed! path = {_f.Outside} with err: path \"{_f.Outside}\" is outside the application's writable folders", LogType.Error),
        ], _f.Logs);
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void Listings_filter_by_extension_and_pattern()
    {
        _f.World.BindMainThread();
        // Names are split on "/" and joined again by P, so the tree gets the platform's own
        // separator. Write creates "sub" and "sub/deep" on the way.
        foreach (var name in new[] { "a.png", "sub/b.PNG", "sub/deep/c.jpg", "d" }) _f.Write(_f.P(name.Split('/')), "x");
        Directory.CreateDirectory(_f.P("MachineOne"));
        Directory.CreateDirectory(_f.P("MachineTwo", "MachineInner"));

        // Enumeration order is not guaranteed, so names are sorted before comparing. Ordinal order
        // puts capitals first, which is why "MachineInner" comes before "deep" in the lists below.
        static string[] Names(IEnumerable<string>? paths) => paths!.Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        // The last argument inverts the filter: false keeps files with the listed extensions, true
        // keeps the others. Case is ignored, so "b.PNG" matches ".png", and "d", which has no
        // extension, lands among the others. Subfolders are searched in both cases.
        Assert.Equal(["a.png", "b.PNG"], Names(GameUtility.GetSpecifyFilesInFolder(_f.Persist, [".png"], false)));
        Assert.Equal(["c.jpg", "d"], Names(GameUtility.GetSpecifyFilesInFolder(_f.Persist, [".png"], true)));
        Assert.Equal(["a.png", "b.PNG", "c.jpg", "d"], Names(GameUtility.GetAllFilesInFolder(_f.Persist)));
        Assert.Equal(["c.jpg"], Names(GameUtility.GetSpecifyFilesInFolder(_f.Persist, "*.jpg")));
        Assert.All(GameUtility.GetAllFilesInFolder(_f.Persist)!, p => Assert.StartsWith(_f.Persist, p));
        // An empty folder path answers null, while a folder that does not exist raises, as the
        // last line of this test shows.
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", "*"));
        Assert.Null(GameUtility.GetAllFilesInFolder(""));

        // "MachineInner" is absent because this search stays at the top level.
        Assert.Equal(["MachineOne", "MachineTwo"], Names(GameUtility.GetMachineDirsInFolder(_f.Persist)));
        Assert.Equal(["MachineInner", "MachineOne", "MachineTwo", "deep", "sub"], Names(GameUtility.GetAllDirsInFolder(_f.Persist, SearchOption.AllDirectories)));
        Assert.Equal(["MachineOne", "MachineTwo", "sub"], Names(GameUtility.GetAllDirsInFolder(_f.Persist, SearchOption.TopDirectoryOnly)));
        // This returns one full path and not a list, or null when nothing matches.
        Assert.Equal(_f.P("sub"), GameUtility.GetSpecifyDirInFolder(_f.Persist, "s*"));
        Assert.Null(GameUtility.GetSpecifyDirInFolder(_f.Persist, "nothing*"));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.GetAllFilesInFolder(_f.P("missing")));
    }

    [Fact]
    public void Folder_creation_helpers()
    {
        // The path is taken as a file path, so its parent folders are made and the file itself is
        // not.
        GameUtility.CheckFileAndCreateDirWhenNeeded(_f.P("x", "y", "f.txt"));
        Assert.True(Directory.Exists(_f.P("x", "y")));
        Assert.False(File.Exists(_f.P("x", "y", "f.txt")));
        GameUtility.CheckDirAndCreateWhenNeeded(_f.P("z"));
        Assert.True(Directory.Exists(_f.P("z")));
        // An empty path is ignored without an exception.
        GameUtility.CheckFileAndCreateDirWhenNeeded("");
        GameUtility.CheckDirAndCreateWhenNeeded("");
        // The package folder is read-only to these helpers. The exception has to come before the
        // folder is made, which the next line checks.
        Assert.Throws<UnauthorizedAccessException>(() => GameUtility.CheckDirAndCreateWhenNeeded(Path.Combine(_f.Package, "new")));
        Assert.False(Directory.Exists(Path.Combine(_f.Package, "new")));
    }

    [Fact]
    public void Path_conversions()
    {
        // Each input mixes both separators, so a conversion that only expected one style would
        // leave part of it unchanged.
        Assert.Equal("a/b/c", GameUtility.FormatToEnginePath(@"a\b/c"));
        Assert.Equal(@"a\b\c", GameUtility.FormatToSysFilePath(@"a/b\c"));
        Assert.Equal("x/Y.png", GameUtility.SimplifyAssetAddress("x/Y.png"));
        // The package folder takes the place of "Assets": its own path is cut off and the rest is
        // joined with forward slashes. A path under the persistent folder has no such form and
        // gives null.
        Assert.Equal("Assets/ui/icon.png", GameUtility.FullPathToAssetPath(Path.Combine(_f.Package, "ui", "icon.png")));
        Assert.Null(GameUtility.FullPathToAssetPath(_f.P("ui", "icon.png")));
        Assert.Equal("Assets", GameUtility.AssetsFolderName);
    }

    [Fact]
    public void Extension_is_lower_cased_without_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // Turkish casing turns "I" into a dotless "ı", so lower-casing ".BIN" with the current
        // culture would not give ".bin".
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.Equal(".bin", GameUtility.GetFileExtension("DATA.BIN"));
            // The folder name has a dot as well; the extension must come from the file name.
            Assert.Equal(".png", GameUtility.GetFileExtension("a/b.c/ICON.PNG"));
            Assert.Equal("", GameUtility.GetFileExtension("a/noext"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Scrambler_uses_the_settings_keys_and_undoes_itself()
    {
        // The keys are static and outlive the fixture, so they are saved here and restored in the
        // finally block even when a check fails.
        var keys = GameUtility.ScramblingKeys;
        GameUtility.ScramblingKeys = new ScriptArchiveSettings { EvenKey = 0x0F, OddKey = 0xF0 };
        try
        {
            // Bytes at even indexes are XORed with EvenKey and those at odd indexes with OddKey.
            // With 0x0F and 0xF0, index 2 gives 0xFF ^ 0x0F = 0xF0 and index 3 gives 0x01 ^ 0xF0 =
            // 0xF1.
            byte[] data = [0x00, 0x00, 0xFF, 0x01, 0x10];
            // The array is changed in place and returned, so a caller that still needs the plain
            // bytes must copy them first.
            Assert.Same(data, GameUtility.SafeEncryptAllBytes(data));
            Assert.Equal([0x0F, 0xF0, 0xF0, 0xF1, 0x1F], data);
            // XOR with the same keys a second time restores the input, so one method both
            // scrambles and unscrambles.
            GameUtility.SafeEncryptAllBytes(data);
            Assert.Equal([0x00, 0x00, 0xFF, 0x01, 0x10], data);

            var file = _f.P("s.bin");
            File.WriteAllBytes(file, [1, 2, 3]);
            // The path overload rewrites the file in place with the same rule, starting at index
            // 0.
            GameUtility.SafeEncryptAllBytes(file);
            Assert.Equal([1 ^ 0x0F, 2 ^ 0xF0, 3 ^ 0x0F], File.ReadAllBytes(file));
            // Despite the Safe prefix, a missing file raises here and does not answer false.
            Assert.Throws<FileNotFoundException>(() => GameUtility.SafeEncryptAllBytes(_f.P("missing.bin")));
            // The cast picks the byte array overload; a bare null would fit the string one too.
            Assert.Throws<ArgumentNullException>(() => GameUtility.SafeEncryptAllBytes((byte[])null!));
        }
        finally
        {
            GameUtility.ScramblingKeys = keys;
        }
    }
}
