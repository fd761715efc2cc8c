/*
 * Checks that file operations in GameUtility stay inside the application's folders, even when a
 * path uses dot-dot or symbolic links. The constructor plants a victim file outside the persistent
 * folder, links that lead to it, and one link that stays inside. The tests then call the
 * operations and look at three things: the return value or exception, the log lines gathered by
 * the fixture, and whether the victim still reads "keep". The last tests ask PathConfinement
 * directly, which has separate checks for reading, writing and changing a directory entry.
 */
using Kavrogame;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class PathConfinementTests : IDisposable
{
    private readonly FileFixture _f = new();
    private readonly string _victim;

    public PathConfinementTests()
    {
        // The known content is the evidence: a write or delete that got out would change or remove
        // it.
        _victim = Path.Combine(_f.Outside, "victim.txt");
        File.WriteAllText(_victim, "keep");
        Directory.CreateSymbolicLink(_f.P("linkdir"), _f.Outside);
        File.CreateSymbolicLink(_f.P("linkfile"), _victim);
        // A link inside that points inside stays usable.
        Directory.CreateDirectory(_f.P("real"));
        Directory.CreateSymbolicLink(_f.P("innerlink"), _f.P("real"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rows hold functions instead of paths because the folders belong to the fixture of the
    /// running test, which does not exist yet when the rows are built.
    /// </summary>
    public static TheoryData<string, Func<FileFixture, string>> Escapes => new()
    {
        { "dot-dot", f => Path.Combine(f.Persist, "..", "outside", "victim.txt") },
        { "absolute foreign path", f => Path.Combine(f.Outside, "victim.txt") },
        { "through a folder link", f => Path.Combine(f.Persist, "linkdir", "victim.txt") },
        { "a file link", f => Path.Combine(f.Persist, "linkfile") },
        { "relative path", _ => "victim.txt" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Escapes_are_refused_by_every_file_operation(string row, Func<FileFixture, string> pathOf)
    {
        _f.World.BindMainThread();
        var path = pathOf(_f);
        // A valid file inside, so that copying it to the escaping path can be refused only because
        // of the destination. The copy before it tests the source side.
        var inside = _f.Write(_f.P("in.txt"), "in");

        Assert.False(GameUtility.SafeWriteAllText(path, "x"), row);
        Assert.False(GameUtility.SafeWriteAllBytes(path, [1]));
        Assert.False(GameUtility.SafeWriteAllLines(path, ["x"]));
        Assert.Null(GameUtility.SafeReadAllText(path));
        Assert.Null(GameUtility.SafeReadAllBytes(path));
        Assert.Null(GameUtility.SafeReadAllLines(path));
        Assert.False(GameUtility.SafeCopyFile(path, _f.P("copy.txt")));
        Assert.False(GameUtility.SafeCopyFile(inside, path));
        // These three calls report a refusal by throwing, unlike the Safe calls above, which
        // return false or null.
        Assert.Throws<UnauthorizedAccessException>(() => GameUtility.SafeEncryptAllBytes(path));
        Assert.Throws<UnauthorizedAccessException>(() => GameUtility.CheckFileAndCreateDirWhenNeeded(Path.Combine(path, "f")));
        Assert.Throws<UnauthorizedAccessException>(() => GameUtility.GetAllFilesInFolder(path));
        // A link itself may be moved (only the link changes); anything else leading out may not.
        Assert.Equal(row == "a file link", GameUtility.SafeRenameFile(path, _f.P("moved.txt")));

        // The eight write, read and copy calls log one line each, and a refused rename adds the
        // ninth. For the file link the rename succeeds, which leaves eight. The throwing calls log
        // nothing.
        Assert.Equal(row == "a file link" ? 8 : 9, _f.Logs.Count);
        Assert.All(_f.Logs, l => Assert.Contains("is outside the application's", l.Text));
        Assert.Equal("keep", File.ReadAllText(_victim));
        Assert.False(File.Exists(_f.P("copy.txt")));
        Assert.True(File.Exists(inside));
        Assert.Equal(row == "a file link", Path.Exists(_f.P("moved.txt")));
    }

    /// <summary>
    /// A rename swaps the directory entry, so the link's name ends up holding an ordinary file and
    /// the victim is untouched.
    /// </summary>
    [Fact]
    public void Renaming_onto_a_link_replaces_the_link_not_its_target()
    {
        _f.World.BindMainThread();
        var inside = _f.Write(_f.P("in.txt"), "in");
        Assert.True(GameUtility.SafeRenameFile(inside, _f.P("linkfile")));
        Assert.Equal("in", File.ReadAllText(_f.P("linkfile")));
        // LinkTarget is null for an entry that is not a link, which proves the link itself was
        // replaced.
        Assert.Null(new FileInfo(_f.P("linkfile")).LinkTarget);
        // The source is now a plain file inside, so the refusal comes from the destination, which
        // passes through the folder link.
        Assert.False(GameUtility.SafeRenameFile(_f.P("linkfile"), Path.Combine(_f.Persist, "linkdir", "victim.txt")));
        Assert.Equal("keep", File.ReadAllText(_victim));
    }

    [Fact]
    public void Deleting_links_removes_the_links_only()
    {
        _f.World.BindMainThread();
        Assert.True(GameUtility.SafeDeleteFile(_f.P("linkfile")));
        // Path.Exists does not tell a link from a file, so the victim's content is checked
        // separately at the end.
        Assert.False(Path.Exists(_f.P("linkfile")));

        Assert.True(GameUtility.SafeDeleteDir(_f.P("linkdir")));
        Assert.False(Path.Exists(_f.P("linkdir")));

        // A folder holding links: the links go, their targets stay.
        var holder = _f.P("holder");
        Directory.CreateDirectory(holder);
        Directory.CreateSymbolicLink(Path.Combine(holder, "dl"), _f.Outside);
        File.CreateSymbolicLink(Path.Combine(holder, "fl"), _victim);
        // The recursive delete must remove the links it meets as entries and not descend into
        // them, or it would empty the outside folder.
        GameUtility.DeleteDirectory(holder);
        Assert.False(Directory.Exists(holder));
        // Clearing through a link that stays inside is allowed, and the folder it points to must
        // remain.
        Assert.True(GameUtility.SafeClearDir(_f.P("innerlink")));
        Assert.True(Directory.Exists(_f.P("real")));

        Assert.Equal("keep", File.ReadAllText(_victim));
        // An empty log shows that none of these calls was refused.
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Deleting_outside_or_the_root_is_refused()
    {
        _f.World.BindMainThread();
        Assert.False(GameUtility.SafeDeleteFile(Path.Combine(_f.Persist, "linkdir", "victim.txt")));
        Assert.False(GameUtility.SafeDeleteDir(Path.Combine(_f.Persist, "..", "outside")));
        // The root is refused as well, although it is not outside: only what lies beneath it may
        // be deleted.
        Assert.False(GameUtility.SafeDeleteDir(_f.Persist));
        Assert.Throws<UnauthorizedAccessException>(() => GameUtility.DeleteDirectory(_f.Package));
        Assert.False(GameUtility.SafeDeleteFile(Path.Combine(_f.Package, "x")));
        // One line for each of the four Safe calls; DeleteDirectory throws and adds none.
        Assert.Equal(4, _f.Logs.Count);
        Assert.True(File.Exists(_victim));
        Assert.True(Directory.Exists(_f.Persist));
    }

    /// <summary>
    /// Links leading out are left out of the listings, along with what lies behind them, while a
    /// folder link that stays inside is still listed.
    /// </summary>
    [Fact]
    public void Listings_do_not_follow_links_out()
    {
        var files = GameUtility.GetAllFilesInFolder(_f.Persist)!;
        Assert.DoesNotContain(files, p => p.Contains("linkdir") || p.EndsWith("linkfile"));
        var dirs = GameUtility.GetAllDirsInFolder(_f.Persist, SearchOption.AllDirectories);
        Assert.DoesNotContain(dirs, p => p.EndsWith("linkdir"));
        Assert.Contains(dirs, p => p.EndsWith("innerlink"));
    }

    /// <summary>
    /// The write goes through the link and lands in the real folder, where it is read back by both
    /// paths.
    /// </summary>
    [Fact]
    public void Links_inside_the_folder_stay_usable()
    {
        _f.World.BindMainThread();
        Assert.True(GameUtility.SafeWriteAllText(_f.P("innerlink", "a.txt"), "a"));
        Assert.Equal("a", File.ReadAllText(_f.P("real", "a.txt")));
        Assert.Equal("a", GameUtility.SafeReadAllText(_f.P("innerlink", "a.txt")));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Link_loops_are_refused()
    {
        // A symbolic link may point to a name that does not exist yet, which is what makes it
        // possible to close the loop with the second link.
        File.CreateSymbolicLink(_f.P("loop1"), _f.P("loop2"));
        File.CreateSymbolicLink(_f.P("loop2"), _f.P("loop1"));
        var confinement = PathConfinement.For(_f.World);
        // Reading must follow the links, and a loop never reaches a final target. Changing the
        // entry concerns only the link itself, so that stays allowed.
        Assert.False(confinement.TryCheckRead(_f.P("loop1"), out _));
        Assert.True(confinement.TryCheckEntryChange(_f.P("loop1"), out _));
    }

    [Fact]
    public void Read_and_write_roots()
    {
        var c = PathConfinement.For(_f.World);
        // The same world gives back the same confinement object.
        Assert.Same(c, PathConfinement.For(_f.World));
        Assert.True(c.TryCheckRead(Path.Combine(_f.Package, "a", "b"), out var full));
        Assert.Equal(Path.Combine(_f.Package, "a", "b"), full);
        // The package folder may be read but not written.
        Assert.False(c.TryCheckWrite(Path.Combine(_f.Package, "a"), out _));
        // Dot-dot is resolved before the check, so x/../y comes back as y directly under the
        // persistent folder.
        Assert.True(c.TryCheckWrite(_f.P("x", "..", "y"), out full));
        Assert.Equal(_f.P("y"), full);
        // The sibling's name starts with the root's full text, so a plain prefix comparison would
        // let it through; the match has to end at a folder boundary.
        Assert.False(c.TryCheckWrite(_f.Persist + "-sibling", out _));
        // An empty path and one with a NUL character are answered with false, not with an
        // exception.
        Assert.False(c.TryCheckRead("", out _));
        Assert.False(c.TryCheckRead("a\0b", out _));
    }
}
