/*
 * Reads, writes, copies, renames and deletes files and folders for callers that want a result
 * value instead of an exception. A path first goes through the Confinement check that fits the
 * operation, and the file calls then use the full path it returns. The Safe methods for files and
 * folders log a failure and return false or null, while DeleteDirectory and the scrambling methods
 * let it reach the caller. Folders are removed by DeleteConfined, which relies on its caller
 * having checked the path. The scrambling keys are shared static state, so the same keys must be
 * set when bytes are scrambled and when they are restored.
 */
using System.Text;
using Engine.Diagnostics;
using Settings;

namespace Kavrogame;

public static partial class GameUtility
{
    /// <summary>
    /// Encoding.UTF8 would put the bytes EF BB BF in front of the text; with this encoding a file
    /// starts with its first character.
    /// </summary>
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static ScriptArchiveSettings s_scramblingKeys = new();

    /// <summary>The keys of <see cref="SafeEncryptAllBytes(byte[])"/>: the script archive's, from the settings.</summary>
    public static ScriptArchiveSettings ScramblingKeys
    {
        get => s_scramblingKeys;
        // Rejecting null here lets the scrambling loop use the keys without a check.
        set => s_scramblingKeys = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// An empty path gives false without a log line. Null bytes fail only at the write, after the
    /// parent folder has been created.
    /// </summary>
    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            var full = Confinement.CheckWrite(outFile);
            CreateParent(full);
            File.WriteAllBytes(full, outBytes);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e);
            return false;
        }
    }

    /// <summary>
    /// Each line, the last one included, is ended with the platform's line break.
    /// </summary>
    public static bool SafeWriteAllLines(string outFile, string[] outLines)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            var full = Confinement.CheckWrite(outFile);
            CreateParent(full);
            File.WriteAllLines(full, outLines, s_utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e);
            return false;
        }
    }

    public static bool SafeWriteAllText(string outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            var full = Confinement.CheckWrite(outFile);
            CreateParent(full);
            File.WriteAllText(full, text, s_utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e);
            return false;
        }
    }

    /// <summary>
    /// Null stands for an empty path, a missing file or a failure, and only the failure is logged.
    /// An existing empty file gives an empty array, so callers can tell it from a missing one.
    /// </summary>
    public static byte[]? SafeReadAllBytes(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        try
        {
            var full = Confinement.CheckRead(inFile);
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e)
        {
            Fail("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e);
            return null;
        }
    }

    public static string[]? SafeReadAllLines(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        try
        {
            var full = Confinement.CheckRead(inFile);
            return File.Exists(full) ? File.ReadAllLines(full) : null;
        }
        catch (Exception e)
        {
            Fail("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e);
            return null;
        }
    }

    public static string? SafeReadAllText(string inFile)
    {
        if (string.IsNullOrEmpty(inFile)) return null;
        try
        {
            var full = Confinement.CheckRead(inFile);
            return File.Exists(full) ? File.ReadAllText(full) : null;
        }
        catch (Exception e)
        {
            Fail("SafeReadAllText failed! path = {0} with err = {1}", inFile, e);
            return null;
        }
    }

    /// <summary>Deletes the folder with its content when it exists and creates it again, empty.</summary>
    public static bool SafeClearDir(string folderPath)
    {
        // Nothing to clear counts as success, whereas the write methods return false for an empty
        // path.
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            var full = Confinement.CheckEntryChange(folderPath);
            // If the path is itself a link, only the link is removed and a real folder takes its
            // place. A failure partway leaves the folder partly emptied.
            if (Directory.Exists(full)) DeleteConfined(full);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeClearDir failed! path = {0} with err = {1}", folderPath, e);
            return false;
        }
    }

    /// <summary>
    /// True means no folder is left at the path; a file of that name is not touched and also gives
    /// true.
    /// </summary>
    public static bool SafeDeleteDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            var full = Confinement.CheckEntryChange(folderPath);
            if (Directory.Exists(full)) DeleteConfined(full);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e);
            return false;
        }
    }

    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return true;
        try
        {
            var full = Confinement.CheckEntryChange(filePath);
            if (File.Exists(full)) File.Delete(full);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e);
            return false;
        }
    }

    /// <summary>
    /// Moves the source over the destination in one step (an existing destination is replaced). A missing source
    /// does nothing and reports success, as does a rename onto the same path.
    /// </summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return false;
        try
        {
            var source = Confinement.CheckEntryChange(sourceFileName);
            var dest = Confinement.CheckEntryChange(destFileName);
            // Tested before the move because File.Move throws on a missing source.
            if (!File.Exists(source)) return true;
            if (SamePath(source, dest)) return true;
            // The destination's folder is not created here, so a missing one makes the move throw
            // and the result false.
            File.Move(source, dest, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Fail("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e);
            return false;
        }
    }

    /// <summary>Copies over the destination; false for an empty or missing source; copying onto itself changes nothing.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile)) return false;
        try
        {
            var from = Confinement.CheckRead(fromFile);
            if (!File.Exists(from)) return false;
            var to = Confinement.CheckWrite(toFile);
            // Deleting the destination first would delete the source itself.
            if (SamePath(from, to)) return true;
            CreateParent(to);
            // The result is ignored on purpose of flow: if the delete fails it logs its own line,
            // and the overwriting copy below is still tried.
            SafeDeleteFile(toFile);
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Deletes the files directly in the folder, then each subfolder the same way, then the folder. A link is
    /// removed as a link and never followed. Errors reach the caller.
    /// </summary>
    public static void DeleteDirectory(string dirPath) => DeleteConfined(Confinement.CheckEntryChange(dirPath));

    /// <summary>Scrambles the bytes in place with the two alternating keys and returns the same array; applying it twice restores them.</summary>
    public static byte[] SafeEncryptAllBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var keys = s_scramblingKeys;
        // The key depends on the index, so data handled in pieces must be split at even offsets.
        // With keys 0F and F0, the bytes 01 02 03 become 0E F2 0C, and a second pass gives 01 02
        // 03 again.
        for (var i = 0; i < data.Length; i++) data[i] ^= (i & 1) == 0 ? keys.EvenKey : keys.OddKey;
        return data;
    }

    /// <summary>Scrambles a file in place (same length). Errors reach the caller.</summary>
    public static void SafeEncryptAllBytes(string outFile)
    {
        var full = Confinement.CheckWrite(outFile);
        // Open throws for a missing file instead of creating one, and no other handle can be
        // opened while the content is being replaced.
        using var stream = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // A length above int.MaxValue throws here instead of wrapping to a wrong size.
        var data = new byte[checked((int)stream.Length)];
        stream.ReadExactly(data);
        SafeEncryptAllBytes(data);
        // Reading left the position at the end; without the rewind the scrambled bytes would be
        // appended and the file would double in length.
        stream.Position = 0;
        stream.Write(data);
    }

    // The path is already confined; entries inside it are handled without following links.
    private static void DeleteConfined(string full)
    {
        var dir = new DirectoryInfo(full);
        // Must come before the enumeration, which would otherwise list and delete the content of
        // the link's target.
        if (dir.LinkTarget is not null)
        {
            dir.Delete();
            return;
        }
        var subfolders = new List<DirectoryInfo>();
        // The default options skip hidden and system entries and ignore inaccessible ones;
        // anything left behind that way would make the final delete fail on a non-empty folder.
        foreach (var entry in dir.EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false }))
        {
            if (entry is DirectoryInfo sub && entry.LinkTarget is null) subfolders.Add(sub);
            else if (entry is DirectoryInfo link) link.Delete(); // a link to a folder: only the link goes
            else entry.Delete();
        }
        // Runs after the enumeration has ended, so the files directly in this folder are gone
        // before any subfolder is entered.
        foreach (var sub in subfolders) DeleteConfined(sub.FullName);
        // Not recursive: it throws if something was added to the folder in the meantime.
        dir.Delete();
    }

    private static void CreateParent(string full)
    {
        // Null for a root and empty for a bare file name; neither has a folder to create.
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Expects full paths from Confinement, as it compares only text. When case is ignored, "A.txt"
    /// and "a.txt" are the same, so a rename that changes only case does nothing and reports
    /// success.
    /// </summary>
    private static bool SamePath(string a, string b) =>
        string.Equals(a, b, s_ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>
    /// The format takes the path as {0} and the exception's message as {1}; the stack trace is not
    /// logged.
    /// </summary>
    private static void Fail(string format, string path, Exception e) =>
        Logger.LogError(string.Format(format, path, e.Message));
}
