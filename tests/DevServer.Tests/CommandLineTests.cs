/*
 * Checks how command-line arguments turn into a CommandLine value or an error text. One table of
 * rows drives the test for accepted and rejected input; a second test covers --help, which yields
 * neither a value nor a message.
 */
using DevServer;

namespace DevServer.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Null content marks a row that must be rejected, and its port and prefix are then not
    /// compared. 65536 is one above the largest TCP port.
    /// </summary>
    public static TheoryData<string, string[], string?, int, string?> Rows => new()
    {
        { "all given", ["--content", "out/server/Android", "--port", "0", "--prefix", "/cdn/"], "out/server/Android", 0, "/cdn/" },
        { "defaults", ["--content", "dir"], "dir", 12345, "/Android/" },
        { "no content", ["--port", "1"], null, 0, null },
        { "port not a number", ["--content", "dir", "--port", "x"], null, 0, null },
        { "port too large", ["--content", "dir", "--port", "65536"], null, 0, null },
        { "negative port", ["--content", "dir", "--port", "-1"], null, 0, null },
        { "bad prefix", ["--content", "dir", "--prefix", "Android"], null, 0, null },
        { "missing value", ["--content"], null, 0, null },
        { "unknown argument", ["--content", "dir", "--verbose", "yes"], null, 0, null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Parses(string name, string[] args, string? content, int port, string? prefix)
    {
        _ = name;
        var parsed = CommandLine.Parse(args, out var error);

        if (content is null)
        {
            Assert.Null(parsed);
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }

        Assert.Equal(new CommandLine(content, port, prefix!), parsed);
        Assert.Null(error);
    }

    [Fact]
    public void HelpIsNoError()
    {
        Assert.Null(CommandLine.Parse(["--help"], out var error));
        // Empty, not null: null goes with a parsed result, and a rejected row needs a non-empty
        // text.
        Assert.Equal("", error);
    }
}
