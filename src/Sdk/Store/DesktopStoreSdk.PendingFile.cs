using System.Text.Json;
using Engine.Diagnostics;

namespace Sdk.Store;

public sealed partial class DesktopStoreSdk
{
    private List<PendingPurchase>? _pending;

    /// <summary>Where the pending purchases are kept across runs.</summary>
    public string PendingFilePath { get; }

    /// <summary>The purchases bought and not finished, in purchase order.</summary>
    public IReadOnlyList<PendingPurchase> PendingPurchases => Loaded().ToArray();

    private List<PendingPurchase> Loaded()
    {
        if (_pending is not null) return _pending;
        _pending = [];
        if (!File.Exists(PendingFilePath)) return _pending;
        try
        {
            var read = JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(PendingFilePath));
            if (read is null || read.Any(p => p is null || p.ProductId is null || p.TransactionId is null || p.Receipt is null))
                throw new JsonException("the list or one of its entries is incomplete");
            _pending = read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Logged once: the empty list then stands until the next write replaces the file.
            Log.Error($"the store's pending purchases in {PendingFilePath} could not be read and are taken as none: {e.Message}");
        }
        return _pending;
    }

    private void AddPending(PendingPurchase pending)
    {
        Loaded().Add(pending);
        Save();
    }

    private void RemovePending(PendingPurchase pending)
    {
        if (Loaded().Remove(pending)) Save();
    }

    /// <summary>Writes the whole list through a temporary file, so a reader never meets half a file.</summary>
    private void Save()
    {
        var temporary = PendingFilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PendingFilePath)!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(Loaded()));
            File.Move(temporary, PendingFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"the store's pending purchases could not be written to {PendingFilePath}: {e.Message}");
        }
    }
}
