using System.Text.Json;
using Engine.Animation.Skeletal;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace App;

/// <summary>
/// The loading screen's own art, read from files beside the App before any content exists: the logo, the bar's
/// back and fill, the glow at the fill's end and the coin skeleton with its atlas. A piece that is missing or
/// unreadable is logged and left null; the scene then draws plain colour in its place.
/// </summary>
public sealed class LoadingArt
{
    public const string FolderName = "Loading";

    public Sprite? Logo { get; private init; }
    public Sprite? BarBack { get; private init; }
    public Sprite? BarFill { get; private init; }
    public Sprite? Glow { get; private init; }
    public SkeletonDataAsset? Coin { get; private init; }

    /// <summary>The art of the first of <paramref name="folders"/> that has a Loading folder; none when no folder has one.</summary>
    public static LoadingArt Load(IEnumerable<string> folders)
    {
        var folder = folders.Select(f => Path.Combine(f, FolderName)).FirstOrDefault(Directory.Exists);
        if (folder is null)
        {
            Log.Warning("no loading-screen art found; the loading screen draws plain colour");
            return new LoadingArt();
        }
        return new LoadingArt
        {
            Logo = Whole(folder, "logo.png"),
            BarBack = Whole(folder, "bar_back.png"),
            BarFill = Whole(folder, "bar_fill.png"),
            Glow = Whole(folder, "glow.png"),
            Coin = Skeleton(folder, "coin.json", "coin_atlas.json"),
        };
    }

    private static Sprite? Whole(string folder, string file) =>
        Texture(Path.Combine(folder, file)) is { } texture ? Sprite.Whole(texture, Path.GetFileNameWithoutExtension(file)) : null;

    private static Texture2D? Texture(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"loading-screen art {path} is missing");
            return null;
        }
        var texture = Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        if (texture is null) Log.Warning($"loading-screen art {path} is not a PNG image");
        return texture;
    }

    private static SkeletonDataAsset? Skeleton(string folder, string skeletonFile, string atlasFile)
    {
        var path = Path.Combine(folder, skeletonFile);
        if (!File.Exists(path))
        {
            Log.Warning($"loading-screen skeleton {path} is missing");
            return null;
        }
        var data = SkeletonJson.TryRead(File.ReadAllBytes(path), "coin", out var error);
        if (data is null)
        {
            Log.Warning($"loading-screen skeleton {path}: {error}");
            return null;
        }
        return new SkeletonDataAsset(data.Name, data, AtlasSprites(Path.Combine(folder, atlasFile)));
    }

    // The atlas file names its texture and each sprite's rectangle [x, y, width, height] (y up from the bottom row).
    private static List<Sprite> AtlasSprites(string path)
    {
        var sprites = new List<Sprite>();
        if (!File.Exists(path))
        {
            Log.Warning($"loading-screen atlas {path} is missing; the coin draws plain colour");
            return sprites;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var texturePath = Path.Combine(Path.GetDirectoryName(path)!, doc.RootElement.GetProperty("texture").GetString() ?? "");
            if (Texture(texturePath) is not { } texture) return sprites;
            foreach (var entry in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                var r = entry.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                var rect = r.Length == 4 ? new Rect(r[0], r[1], r[2], r[3]) : default;
                if (r.Length != 4 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
                {
                    Log.Warning($"loading-screen atlas {path}: sprite {entry.Name} is not a rectangle inside the texture");
                    continue;
                }
                sprites.Add(new Sprite(texture, rect, entry.Name));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"loading-screen atlas {path} is unreadable: {e.Message}");
            sprites.Clear();
        }
        return sprites;
    }
}
