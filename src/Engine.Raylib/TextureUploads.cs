using Texture2D = Engine.Assets.Texture2D;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, updated when the pixels' version moves on, and freed
/// once the texture is destroyed or collected. The CPU rows run bottom to top and are uploaded as they are,
/// so texture coordinate v = 0 is the bottom row, as the engine's uvs expect.
/// </summary>
internal sealed unsafe class TextureUploads : IDisposable
{
    private readonly List<(WeakReference<Texture2D> Texture, Uploaded Copy)> _live = [];

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading or refreshing it first.</summary>
    public uint Get(Texture2D texture)
    {
        if (texture.BackendHandle is Uploaded copy && ReferenceEquals(copy.Owner, this))
        {
            if (texture.BackendVersion != texture.Version)
            {
                fixed (byte* pixels = texture.RawPixels)
                    Rlgl.UpdateTexture(copy.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                texture.BackendVersion = texture.Version;
            }
            return copy.Id;
        }

        uint id;
        fixed (byte* pixels = texture.RawPixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return Rlgl.GetTextureIdDefault();
        var native = new Raylib_cs.Texture2D
        {
            Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib_cs.Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        // Clamped, so filtering at a sprite's edge does not pull in the opposite edge.
        Raylib_cs.Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        copy = new Uploaded(this, id);
        texture.BackendHandle = copy;
        texture.BackendVersion = texture.Version;
        _live.Add((new WeakReference<Texture2D>(texture), copy));
        return id;
    }

    public int Count => _live.Count;

    /// <summary>Frees the copies of textures that were destroyed or collected.</summary>
    public void Sweep()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var (weak, copy) = _live[i];
            var alive = weak.TryGetTarget(out var texture);
            if (alive && !texture!.IsDestroyed) continue;
            Rlgl.UnloadTexture(copy.Id);
            if (alive) Forget(texture!, copy);
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (weak, copy) in _live)
        {
            Rlgl.UnloadTexture(copy.Id);
            if (weak.TryGetTarget(out var texture)) Forget(texture, copy);
        }
        _live.Clear();
    }

    private static void Forget(Texture2D texture, Uploaded copy)
    {
        if (!ReferenceEquals(texture.BackendHandle, copy)) return;
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
    }

    private sealed record Uploaded(TextureUploads Owner, uint Id);
}
