using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// Faults per request path, switchable while the server runs. Thread-safe. Paths are matched exactly (ordinal)
/// after runs of '/' are collapsed, so "/Android//a.bundle" and "/Android/a.bundle" name the same entry.
/// A fault applies to every request for its path until it is cleared or replaced; clearing or replacing a stall
/// releases the replies stalled by it.
/// </summary>
public sealed class FaultTable
{
    // Reads take no lock; writers are serialised so that a replaced entry is always released.
    private readonly ConcurrentDictionary<string, ActiveFault> _faults = new(StringComparer.Ordinal);
    private readonly Lock _writeGate = new();

    public bool IsEmpty => _faults.IsEmpty;

    public void Set(string path, Fault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        var key = RequestPaths.Normalize(path);
        ActiveFault? previous;
        lock (_writeGate)
        {
            _faults.TryGetValue(key, out previous);
            _faults[key] = new ActiveFault(fault);
        }

        previous?.Release();
    }

    /// <summary>Removes the fault of <paramref name="path"/>; false when it had none.</summary>
    public bool Clear(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ActiveFault? removed;
        lock (_writeGate)
        {
            if (!_faults.TryRemove(RequestPaths.Normalize(path), out removed))
            {
                return false;
            }
        }

        removed.Release();
        return true;
    }

    public void ClearAll()
    {
        ActiveFault[] removed;
        lock (_writeGate)
        {
            removed = [.. _faults.Values];
            _faults.Clear();
        }

        foreach (var entry in removed)
        {
            entry.Release();
        }
    }

    /// <summary>The fault currently set for <paramref name="path"/>, or null.</summary>
    public Fault? Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return _faults.TryGetValue(RequestPaths.Normalize(path), out var entry) ? entry.Fault : null;
    }

    /// <summary>Lookup for the request pipeline; <paramref name="normalizedPath"/> is already normalised.</summary>
    internal ActiveFault? Find(string normalizedPath) =>
        _faults.IsEmpty ? null : _faults.GetValueOrDefault(normalizedPath);
}
