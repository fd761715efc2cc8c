using System.Text;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>An asset of raw bytes (scripts, descriptor sets, plain text).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>A copy of the bytes, so callers cannot change what other users of the asset read.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes without a copy.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\uFEFF"u8) ? _bytes.AsSpan(3) : _bytes);
}
