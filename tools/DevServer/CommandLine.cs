/*
 * Reads the command line into one immutable record, or tells why it cannot. Parse walks the
 * arguments as name and value pairs, starting from defaults for port and prefix, and stops at the
 * first wrong one; a missing --content shows only after the loop. A null result comes with a
 * non-null error, so callers can tell help (empty text) from a mistake.
 */
using System.Globalization;

namespace DevServer;

/// <summary>Arguments of the executable: --content DIR [--port N] [--prefix /Android/].</summary>
internal sealed record CommandLine(string Content, int Port, string Prefix)
{
    public const int DefaultPort = 12345;

    public const string Usage =
        "usage: DevServer --content DIR [--port N] [--prefix /Android/]\n" +
        "  --content DIR   folder served under the prefix (required)\n" +
        "  --port N        port on 127.0.0.1, 0 picks a free one (default 12345)\n" +
        "  --prefix P      path prefix of the content, \"/\" or \"/name/\" (default /Android/)";

    /// <summary>Null with <paramref name="error"/> set when the arguments are wrong; "--help" gives an empty error.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? content = null;
        var port = DefaultPort;
        var prefix = DevServerOptions.DefaultContentPrefix;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Checked before a value is demanded, since help takes none. It counts only in name
            // position: in "--content --help" the second word is the folder.
            if (name is "--help" or "-h" or "-?")
            {
                error = "";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"missing value after {name}";
                return null;
            }

            // Moves the index past the value too; when an option is repeated, the last one wins.
            var value = args[++i];
            switch (name)
            {
                case "--content":
                    content = value;
                    break;
                case "--port":
                    // NumberStyles.None takes digits only, so "-1" and "+80" fail and just the
                    // upper bound needs a test: 65535 passes, 65536 does not.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"bad port \"{value}\"";
                        return null;
                    }

                    break;
                case "--prefix":
                    if (!RequestPaths.IsValidPrefix(value))
                    {
                        error = $"bad prefix \"{value}\": \"/\" or \"/name/\" with letters, digits, '-', '_' or '.'";
                        return null;
                    }

                    prefix = value;
                    break;
                default:
                    error = $"unknown argument {name}";
                    return null;
            }
        }

        if (content is null)
        {
            error = "--content is required";
            return null;
        }

        error = null;
        return new CommandLine(content, port, prefix);
    }
}
