using System.Text.Json;
using Engine.Diagnostics;

namespace Sdk.Platform;

/// <summary>
/// The calls of the stand-ins that have no result (app events, log out, topics, ...): kept in memory, oldest
/// dropped first past <see cref="MemoryLimit"/>, and appended as JSON lines to <see cref="FilePath"/>. Any thread
/// may write; lines of one journal never interleave. Arguments are journaled as given, so callers mask secrets
/// first (<see cref="Masked"/>).
/// </summary>
public sealed class SdkJournal
{
    /// <summary>What a token, receipt or key is written as, whole.</summary>
    public const string Masked = "***";

    private readonly List<SdkJournalEntry> _entries = [];
    private readonly object _lock = new();

    /// <param name="filePath">JSON-lines file; null keeps the journal in memory only.</param>
    public SdkJournal(string? filePath = null) => FilePath = filePath;

    public string? FilePath { get; }

    /// <summary>Most entries kept in memory.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    /// <summary>Where <see cref="SdkJournalEntry.Time"/> comes from; the system clock unless replaced.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A copy of the entries, oldest first.</summary>
    public IReadOnlyList<SdkJournalEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    /// <summary>The entries of one stand-in and call, oldest first.</summary>
    public IReadOnlyList<SdkJournalEntry> Find(string sdk, string call) =>
        Entries.Where(e => e.Sdk == sdk && e.Call == call).ToArray();

    public void Write(string sdk, string call, params KeyValuePair<string, object?>[] arguments)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(call);
        var entry = new SdkJournalEntry(sdk, call, arguments, Clock.GetUtcNow());
        lock (_lock)
        {
            _entries.Add(entry);
            if (_entries.Count > MemoryLimit) _entries.RemoveRange(0, _entries.Count - MemoryLimit);
            Append(entry);
        }
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    /// <summary>A query or address with the value of every <c>access_token</c> parameter masked.</summary>
    public static string MaskQuery(string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        const string name = "access_token=";
        var at = query.IndexOf(name, StringComparison.Ordinal);
        if (at < 0) return query;
        var start = at + name.Length;
        var end = query.IndexOf('&', start);
        var rest = end < 0 ? "" : MaskQuery(query[end..]);
        return query[..start] + Masked + rest;
    }

    private void Append(SdkJournalEntry entry)
    {
        if (FilePath is null) return;
        try
        {
            var line = JsonSerializer.Serialize(new
            {
                time = entry.Time,
                sdk = entry.Sdk,
                call = entry.Call,
                arguments = entry.Arguments.ToDictionary(a => a.Key, a => a.Value),
            });
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException)
        {
            Log.Warning($"SDK journal line {entry.Sdk}.{entry.Call} could not be written: {e.Message}");
        }
    }
}
