namespace Kavrogame.Addresssables.Type;

/// <summary>
/// A hash map that the engine's own serialisation of editor-authored data can store as two lists.
/// The lists never appear in the object stream.
/// </summary>
public abstract class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey>? _Keys;
    public List<TValue>? _Values;

    protected SerializableDictionary(IEqualityComparer<TKey>? comparer) : base(comparer) { }

    protected SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer) : base(capacity, comparer) { }

    public abstract bool KeysAreEqual(TKey a, TKey b);

    public abstract bool ValuesAreEqual(TValue a, TValue b);

    public void OnBeforeSerialize()
    {
        _Keys = new List<TKey>(Count);
        _Values = new List<TValue>(Count);
        foreach (var pair in this)
        {
            _Keys.Add(pair.Key);
            _Values.Add(pair.Value);
        }
    }

    public void OnAfterDeserialize()
    {
        if (_Keys is null || _Values is null) return;
        if (_Keys.Count != _Values.Count)
            throw new InvalidOperationException("Key count is different to value count after deserialising dictionary.");
        Clear();
        for (var i = 0; i < _Keys.Count; i++)
        {
            var key = _Keys[i];
            // Absent and repeated keys are skipped, as the authored data may hold them.
            if (key is null) continue;
            TryAdd(key, _Values[i]);
        }
        _Keys = null;
        _Values = null;
    }
}
