/*
 * Tests that each kind of bundled asset comes back as the right object with the right content:
 * textures, sprites, text, fonts, data records and templates. Load writes a bundle with
 * AssetBundleWriter and opens it, and the kit's Run then waits for the asynchronous asset loads.
 * The static constructor registers Probe and Paytable under the names that the bundles use for
 * them. The last tests cover rules common to the kinds: completion on the main thread, one object
 * per asset, and exact path names.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleKindsTests : IDisposable
{
    private const string AtlasPath = "Assets/UI/atlas.png";
    private const string ProbeType = "AssetBundleKindsTests.Probe";
    private const string RecordType = "AssetBundleKindsTests.Paytable";

    private readonly BundleTestKit _kit = new();

    /// <summary>
    /// The default registries are shared by the whole process, so registration belongs in a static
    /// constructor, which runs once, and not in the constructor that runs for each test.
    /// </summary>
    static AssetBundleKindsTests()
    {
        ComponentTypeRegistry.Default.Register<Probe>(ProbeType)
            .Field("label", (c, v, _) => c.Label = TemplateValues.ToText(v))
            .Field("target", (c, v, ctx) => c.Target = ctx.Node(v));
        DataTypeRegistry.Default.Register<Paytable>(RecordType);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Records in Awake what its fields held at that moment, which lets the template test prove
    /// that they were filled before the component woke.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public string Label = "";
        public SceneObject? Target;
        public string? SeenInAwake;

        protected internal override void Awake() => SeenInAwake = $"{Label}->{Target?.Name}";
    }

    /// <summary>
    /// The JSON keys are lower case while these names are capitalised; the data test relies on the
    /// two being matched.
    /// </summary>
    public sealed record Paytable(string Symbol, int[] Pays, Dictionary<string, double> Weights);

    /// <summary>Distinct channels per pixel, given with y counted from the top row as image files store them.</summary>
    private static Color32 AtlasPixel(int x, int yTop) => new((byte)(x * 60), (byte)(yTop * 80), 7, (byte)(255 - x));

    private static byte[] Atlas() => TestPng.Encode(4, 3, AtlasPixel);

    /// <summary>
    /// Throws when the bundle does not open, so a test stops here with a clear cause instead of a
    /// null reference later.
    /// </summary>
    private AssetBundle Load(AssetBundleWriter writer)
    {
        var file = _kit.PathOf(writer.BundleName + ".bundle");
        writer.WriteToFile(file);
        return AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException("bundle did not load");
    }

    [Fact]
    public void Texture_decodes_headless_with_its_pixels_bottom_row_first_and_its_sprites_as_sub_assets()
    {
        var bundle = Load(new AssetBundleWriter("tex").AddTexture(AtlasPath, Atlas(),
            [new SpriteDefinition("left", new Rect(0, 0, 2, 3)), new SpriteDefinition("corner", new Rect(2, 1, 2, 2))]));

        // The result lists the main asset first and then its sprites in the order they were
        // defined.
        var all = _kit.Run(bundle.LoadAssetWithSubAssetsAsync(AtlasPath))!;

        var texture = Assert.IsType<Texture2D>(all[0]);
        Assert.Equal(("atlas", 4, 3), (texture.Name, texture.Width, texture.Height));
        for (var y = 0; y < 3; y++)
        {
            // The image is given from the top row down, but GetPixel counts y from the bottom. In
            // this 3-row image, y = 0 must therefore match image row 2.
            for (var x = 0; x < 4; x++) Assert.Equal(AtlasPixel(x, 2 - y), texture.GetPixel(x, y));
        }
        Assert.Collection(all.Skip(1),
            s => Assert.Equal(("left", new Rect(0, 0, 2, 3)), (s.Name, ((Sprite)s).Rect)),
            s => Assert.Equal(("corner", new Rect(2, 1, 2, 2)), (s.Name, ((Sprite)s).Rect)));
        Assert.All(all.Skip(1), s => Assert.Same(texture, ((Sprite)s).Texture));
        // Asking for a Sprite at a texture's path gives the first sprite, as the same object that
        // the sub-asset list holds.
        Assert.Same(all[1], _kit.Run(bundle.LoadAssetAsync<Sprite>(AtlasPath)));
    }

    [Fact]
    public void Sprite_asset_is_its_rectangle_of_its_own_image()
    {
        var bundle = Load(new AssetBundleWriter("spr")
            .AddSprite("Assets/UI/coin.png", Atlas(), new Rect(1, 1, 3, 2))
            .AddSprite("Assets/UI/whole.png", Atlas()));

        var coin = Assert.IsType<Sprite>(_kit.Run(bundle.LoadAssetAsync("Assets/UI/coin.png")));
        var whole = Assert.IsType<Sprite>(_kit.Run(bundle.LoadAssetAsync("Assets/UI/whole.png")));

        Assert.Equal(("coin", new Rect(1, 1, 3, 2)), (coin.Name, coin.Rect));
        // A sprite written without a rectangle covers its whole image.
        Assert.Equal(new Rect(0, 0, 4, 3), whole.Rect);
        // The texture keeps the full 4x3 image, not just the sprite's part of it. Image row 0 is
        // the top one, so it is read at y = 2.
        Assert.Equal(AtlasPixel(3, 0), coin.Texture.GetPixel(3, 2));
    }

    [Fact]
    public void Text_and_font_assets_keep_their_bytes_exactly()
    {
        var binary = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31 % 251)).ToArray();
        // The script starts with a UTF-8 byte order mark. Bytes must keep it, while Text must
        // decode without it.
        var script = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("return \"größe\"")).ToArray();
        var ttf = new byte[] { 0, 1, 0, 0, 0, 9, 0x80, 0xFF, 3 };
        var bundle = Load(new AssetBundleWriter("text")
            .AddText("Assets/AssetsPackage/Lua/lua.bytes", binary)
            .AddText("Assets/Scripts/Main.lua", script)
            .AddFont("Assets/Fonts/Body.ttf", ttf));

        var lua = Assert.IsType<TextAsset>(_kit.Run(bundle.LoadAssetAsync("Assets/AssetsPackage/Lua/lua.bytes")));
        var main = Assert.IsType<TextAsset>(_kit.Run(bundle.LoadAssetAsync("Assets/Scripts/Main.lua")));
        var font = Assert.IsType<Font>(_kit.Run(bundle.LoadAssetAsync("Assets/Fonts/Body.ttf")));

        // The name is the file name without folder and extension.
        Assert.Equal("lua", lua.Name);
        Assert.Equal(binary, lua.Bytes);
        Assert.Equal(script, main.Bytes);
        Assert.Equal("return \"größe\"", main.Text);
        Assert.Equal("Body", font.Name);
        Assert.Equal(ttf, font.Data);
        // Changes one array returned by Bytes; the next read must still give the original content.
        lua.Bytes[0] ^= 0xFF;
        Assert.Equal(binary, lua.Bytes); // callers get copies
    }

    [Fact]
    public void Data_asset_builds_its_registered_record_type_and_refuses_an_unregistered_one()
    {
        // Used unchanged for both the registered and the unregistered type, so in other.json only
        // the type name can be the reason for failing.
        const string json = """{"symbol":"SEVEN","pays":[5,20,100],"weights":{"base":0.25}}""";
        var bundle = Load(new AssetBundleWriter("data")
            .AddData("Assets/Data/seven.json", RecordType, json)
            .AddData("Assets/Data/other.json", "NotRegistered.Type", json)
            .AddData("Assets/Data/broken.json", RecordType, """{"pays":"many"}"""));
        using var log = LogCapture.Containing("Assets/Data/");

        var data = Assert.IsType<DataAsset>(_kit.Run(bundle.LoadAssetAsync("Assets/Data/seven.json")));
        var unregistered = _kit.Run(bundle.LoadAssetAsync("Assets/Data/other.json"));
        var broken = _kit.Run(bundle.LoadAssetAsync("Assets/Data/broken.json"));

        // Json returns the source text character for character, next to the record built from it.
        Assert.Equal((json, RecordType), (data.Json, data.TypeName));
        var record = data.Get<Paytable>();
        Assert.Equal(("SEVEN", 0.25), (record.Symbol, record.Weights["base"]));
        Assert.Equal([5, 20, 100], record.Pays);
        Assert.Null(unregistered);
        Assert.Null(broken);
        Assert.Contains(log.Errors, e => e.Contains("NotRegistered.Type is not registered"));
        Assert.Contains(log.Errors, e => e.Contains("broken.json") && e.Contains("not a " + RecordType));
    }

    /// <summary>
    /// Each node tests a different part of templates: the root stretches to its parent, Icon has
    /// fixed rect values and a sprite reference, Label is inactive, and Holder has no Rect but a
    /// plain 3D position and scale. The children are added in the order in which the test reads
    /// them by index.
    /// </summary>
    private static TemplateNode PanelTemplate()
    {
        var root = new TemplateNode("Panel") { Rect = TemplateRect.Stretch };
        root.AddComponent("CanvasGroup").Set("alpha", 0.5);
        var icon = root.AddChild(new TemplateNode("Icon")
        {
            Rect = new TemplateRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(32, 16), AnchoredPosition = new(4, -4) },
        });
        icon.AddComponent("Image")
            .Set("color", TemplateValues.Color(new Color(1, 0, 0, 0.5f)))
            .Set("sprite", TemplateValues.Asset(AtlasPath, "corner"));
        var label = root.AddChild(new TemplateNode("Label") { Active = false, Rect = new TemplateRect() });
        label.AddComponent("Text").Set("text", "WIN").Set("fontSize", 24).Set("alignment", "MiddleCenter");
        var holder = root.AddChild(new TemplateNode("Holder") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) });
        // The reference is resolved from the template's root, since Icon is a sibling of Holder
        // and not its child.
        holder.AddComponent(ProbeType).Set("label", "probe").Set("target", TemplateValues.Node("Icon"));
        return root;
    }

    [Fact]
    public void Template_builds_its_tree_with_rect_values_fields_and_references_remapped_per_copy()
    {
        var bundle = Load(new AssetBundleWriter("tpl")
            .AddTexture(AtlasPath, Atlas(), [new SpriteDefinition("corner", new Rect(2, 1, 2, 2))])
            .AddTemplate("Assets/UI/Panel.prefab", PanelTemplate()));

        var template = Assert.IsType<Template>(_kit.Run(bundle.LoadAssetAsync("Assets/UI/Panel.prefab")));
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.RectTransform!.SizeDelta = new Vector2(200, 100);
        var first = template.Instantiate(canvas.Transform);
        // A second copy, with no parent, is needed to show that references inside a template point
        // into their own copy.
        var second = template.Instantiate();

        Assert.Same(canvas.Transform, first.Transform.Parent);
        Assert.Equal(["Icon", "Label", "Holder"], first.Transform.Children.Select(c => c.SceneObject.Name));
        // A stretched root takes its size from the 200x100 canvas.
        Assert.Equal(new Vector2(200, 100), first.RectTransform!.Size);
        Assert.Equal(0.5f, first.GetComponent<CanvasGroup>()!.Alpha);

        var icon = first.Transform.GetChild(0).SceneObject;
        var rect = icon.RectTransform!;
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, 16), new Vector2(4, -4)),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition));
        var image = icon.GetComponent<Image>()!;
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        var atlas = _kit.Run(bundle.LoadAssetWithSubAssetsAsync(AtlasPath))!;
        // Index 0 is the texture, so 1 is the sprite corner. The template must use the very object
        // that the bundle hands out, not another one built from the same data.
        Assert.Same(atlas[1], image.Sprite);

        var label = first.Transform.GetChild(1).SceneObject;
        Assert.False(label.ActiveSelf);
        var text = label.GetComponent<Text>()!;
        Assert.Equal(("WIN", 24, TextAnchor.MiddleCenter), (text.Value, text.FontSize, text.Alignment));

        var holder = first.Transform.GetChild(2).SceneObject;
        // A node without Rect gets an ordinary transform, even under a parent that has a
        // RectTransform.
        Assert.Null(holder.RectTransform);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (holder.Transform.LocalPosition, holder.Transform.LocalScale));
        var probe = holder.GetComponent<Probe>()!;
        Assert.Equal("probe->Icon", probe.SeenInAwake); // fields were set before the component woke
        Assert.Same(icon, probe.Target);
        // The second probe must point at the second Icon; a reference resolved once for the
        // template would lead to a shared object.
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponentInChildren<Probe>()!.Target);
        Assert.Null(second.Transform.Parent);
    }

    [Fact]
    public void Template_naming_an_unregistered_component_type_does_not_load()
    {
        var root = new TemplateNode("Broken");
        root.AddComponent("NoSuchComponent");
        var bundle = Load(new AssetBundleWriter("tplbad").AddTemplate("Assets/UI/Broken.prefab", root));
        using var log = LogCapture.Containing("Broken.prefab");

        // The unknown component makes the whole template load as null; it is not left out of an
        // otherwise finished tree.
        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/UI/Broken.prefab")));
        Assert.Contains(log.Errors, e => e.Contains("NoSuchComponent is not registered"));
    }

    [Fact]
    public void Loads_complete_on_the_main_thread_and_every_load_of_an_asset_returns_the_same_object()
    {
        var bundle = Load(new AssetBundleWriter("cache").AddTexture(AtlasPath, Atlas()));
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;

        var first = bundle.LoadAssetAsync(AtlasPath);
        // Requested before the first load has been waited for, so both calls must come to share
        // one result.
        var concurrent = bundle.LoadAssetAsync(AtlasPath);
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the recorded id shows where the load finished.
        first.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        var texture = _kit.Run(first);
        var later = bundle.LoadAssetAsync(AtlasPath);

        Assert.Equal(mainThread, completedOn);
        Assert.Same(texture, _kit.Run(concurrent));
        Assert.True(later.IsCompletedSuccessfully); // cached: no frame needed
        Assert.Same(texture, _kit.Run(later));
    }

    [Fact]
    public void Names_are_the_full_asset_paths_compared_exactly()
    {
        var bundle = Load(new AssetBundleWriter("names")
            .AddText("Assets/B.txt", [1])
            .AddText("Assets/A.txt", [2]));
        using var log = LogCapture.Containing("assets/a.txt");

        // B was added before A, so the expected order shows that the names come back sorted.
        Assert.Equal(["Assets/A.txt", "Assets/B.txt"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("Assets/A.txt"));
        Assert.False(bundle.Contains("assets/a.txt"));
        Assert.False(bundle.Contains("A.txt"));
        // A path that differs only in case gives null and a logged error, just as an absent one
        // would.
        Assert.Null(_kit.Run(bundle.LoadAssetAsync("assets/a.txt")));
        Assert.Contains(log.Errors, e => e.Contains("there is no asset"));
    }
}
