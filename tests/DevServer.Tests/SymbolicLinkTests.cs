/*
 * Creates real symbolic links around a served folder and checks over HTTP which of them are
 * followed. Each row lists the links to make, the path to request and whether it should be served;
 * the theory makes the links, sends one request and compares the body. Setup places one file
 * inside the content folder and two outside it. A last test makes the content root itself a link.
 */
using System.Net;

namespace DevServer.Tests;

/// <summary>
/// Real links in the served folder: only what a link finally resolves to inside the folder is served.
/// Paths name "{top}" (the folder around the content folder) or "{content}"; a relative link name lies in the
/// content folder and a relative target is relative to its link.
/// </summary>
public sealed class SymbolicLinkTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private byte[] _inside = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _inside = _server.Folder.WriteFile("sub/a.bundle", 1000);
        // Real files outside the content folder give the escaping links something to find, so a
        // 404 for them means refusal and not a dangling target.
        File.WriteAllText(Path.Join(_server.Folder.Top, "secret.txt"), "top secret");
        File.WriteAllText(Path.Join(_server.Folder.CreateFolder("outside"), "secret.txt"), "top secret");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public sealed record Row(string Name, (string Link, string Target)[] Links, string Request, bool Served)
    {
        /// <summary>
        /// Gives the test runner a readable case name in place of the record's full member list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The final target decides, not the route. "back" climbs from content to the top folder and
    /// returns to content/sub, so it is served; "hop.bundle" points at a link inside, but that one
    /// leads to the outer secret, so it is refused. The loop has no final target.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("a file link to a file outside", [("out.bundle", "{top}/secret.txt")], "out.bundle", false),
        new("a relative file link out of the folder", [("out.bundle", "../secret.txt")], "out.bundle", false),
        new("a folder link to a folder outside", [("outdir", "{top}/outside")], "outdir/secret.txt", false),
        new("a relative folder link to the folder around it", [("up", "..")], "up/secret.txt", false),
        new("a link inside to a link outside", [("hop.bundle", "sub/out"), ("sub/out", "{top}/secret.txt")], "hop.bundle", false),
        new("a link loop", [("loop1", "loop2"), ("loop2", "loop1")], "loop1", false),
        new("a file link to a file inside", [("in.bundle", "sub/a.bundle")], "in.bundle", true),
        new("a folder link to a folder inside", [("alias", "{content}/sub")], "alias/a.bundle", true),
        new("a link inside whose target goes out and back in", [("back", "../content/sub")], "back/a.bundle", true),
        new("a link out to a link that ends inside", [("via.bundle", "{top}/hop"), ("{top}/hop", "{content}/sub/a.bundle")], "via.bundle", true),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task OnlyLinksEndingInsideTheFolderAreServed(Row row)
    {
        foreach (var (link, target) in row.Links)
        {
            var linkPath = Expand(link);
            if (!Path.IsPathRooted(linkPath))
            {
                // A plain name such as "sub/out" goes into the content folder, while "{top}/hop"
                // is already rooted after expansion and stays where it is.
                linkPath = Path.Join(_server.Folder.Path, linkPath);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
            // The target is stored without joining it to a folder, so "../secret.txt" stays
            // relative to the link. It need not exist yet: "hop.bundle" is created before the
            // "sub/out" it points to.
            File.CreateSymbolicLink(linkPath, Expand(target));
        }

        using var response = await _server.Client.GetAsync("/Android/" + row.Request);
        var body = await response.Content.ReadAsByteArrayAsync();

        if (row.Served)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(_inside, body);
        }
        else
        {
            // A refused link looks like a missing file, with an empty body that gives away none of
            // the target.
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Empty(body);
        }
    }

    [Fact]
    public async Task AContentFolderThatIsItselfALinkIsServed()
    {
        var link = Path.Join(_server.Folder.Top, "linked-content");
        Directory.CreateSymbolicLink(link, _server.Folder.Path);
        // Files below this root resolve to paths under the real folder, not under the link's name,
        // so comparing them with an unresolved root would refuse them all.
        _server.Host.ContentRoot = link;

        var body = await _server.Client.GetByteArrayAsync("/Android/sub/a.bundle");

        Assert.Equal(_inside, body);
    }

    /// <summary>
    /// Text without a placeholder comes back unchanged, which keeps relative links and targets
    /// relative.
    /// </summary>
    private string Expand(string path) =>
        path.Replace("{top}", _server.Folder.Top, StringComparison.Ordinal)
            .Replace("{content}", _server.Folder.Path, StringComparison.Ordinal);
}
