/*
 * Exercises the life of a loaded asset bundle: refusal of a second load, unloading with or without
 * its objects, unloading during a load, and rebuilding a destroyed asset. Each test writes a real
 * bundle file into the kit's temporary folder, loads it, and passes async loads to the kit's Run,
 * which steps frames until they complete. One test also registers an asset kind that waits on a
 * gate, so that the order of unload and build is decided by the test instead of by timing.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Scene;

using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleLifecycleTests : IDisposable
{
    private const string TexturePath = "Assets/UI/icon.png";
    private const string TextPath = "Assets/Text/hello.txt";

    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Write(string file, string bundleName)
    {
        var path = _kit.PathOf(file);
        new AssetBundleWriter(bundleName)
            .AddTexture(TexturePath, TestPng.Encode(2, 2, (x, y) => new(10, 20, 30)))
            .AddText(TextPath, "hello"u8.ToArray())
            .WriteToFile(path);
        return path;
    }

    [Fact]
    public void The_same_file_or_bundle_name_is_refused_while_loaded_and_accepted_again_after_unload()
    {
        var path = Write("a.bundle", "shared-name");
        var sameName = Write("b.bundle", "shared-name");
        // The kit's folder name is unique to this test, so using it as the marker keeps messages
        // from parallel tests out.
        using var log = LogCapture.Containing(_kit.Folder);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The "." segment spells the same file differently, and it has to be refused like the
        // plain path.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_kit.Folder, ".", "a.bundle")));
        Assert.Null(_kit.Run(AssetBundle.LoadFromFileAsync(sameName)));
        Assert.Contains(log.Errors, e => e.Contains("it is already loaded"));
        Assert.Contains(log.Errors, e => e.Contains("a bundle named shared-name is already loaded"));
        Assert.True(bundle.IsLoaded);

        bundle.Unload(false);
        // This file was refused above only because of its bundle name, so loading it now shows
        // that Unload released the name.
        var again = AssetBundle.LoadFromFile(sameName);
        Assert.NotNull(again);
        Assert.Equal("shared-name", again.Name);
    }

    [Fact]
    public void A_file_still_opening_on_a_worker_is_already_refused()
    {
        var path = Write("pending.bundle", "pending");

        // No frame is stepped between these two calls, so the path must be claimed before the
        // first load has been delivered.
        var first = AssetBundle.LoadFromFileAsync(path);
        var second = AssetBundle.LoadFromFile(path);
        var bundle = _kit.Run(first);

        Assert.Null(second);
        Assert.NotNull(bundle);
        // Write adds the texture first, so this order shows that names come back sorted and not in
        // insertion order.
        Assert.Equal(["Assets/Text/hello.txt", "Assets/UI/icon.png"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void Unload_without_objects_keeps_them_and_with_objects_destroys_them()
    {
        var path = Write("unload.bundle", "unload");
        var bundle = AssetBundle.LoadFromFile(path)!;
        var kept = _kit.Run(bundle.LoadAssetAsync(TextPath))!;
        bundle.Unload(false);

        Assert.False(bundle.IsLoaded);
        Assert.True(EngineObject.IsAlive(kept));
        // Asking an unloaded bundle for an asset completes with null instead of throwing.
        Assert.Null(_kit.Run(bundle.LoadAssetAsync(TextPath)));

        var reloaded = AssetBundle.LoadFromFile(path)!;
        var all = _kit.Run(reloaded.LoadAssetWithSubAssetsAsync(TexturePath))!;
        var text = _kit.Run(reloaded.LoadAssetAsync(TextPath))!;
        // The reloaded bundle builds its own object rather than adopting the kept one, which is
        // why Unload(true) below leaves the kept one alive.
        Assert.NotSame(kept, text);
        reloaded.Unload(true);

        Assert.All(all.Append(text), o => Assert.False(EngineObject.IsAlive(o)));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.NotNull(AssetBundle.LoadFromFile(path)); // the file was closed
    }

    [Fact]
    public void A_load_running_when_the_bundle_is_unloaded_comes_back_null_and_what_it_built_is_destroyed()
    {
        var path = _kit.PathOf("inflight.bundle");
        new AssetBundleWriter("inflight").Add("Assets/gated.bin", GatedKind.Instance.Name, "gated"u8.ToArray()).WriteToFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The gate must be set before the load starts, because LoadAsync throws when it finds
        // none.
        var gate = GatedKind.Instance.Next();

        var pending = bundle.LoadAssetAsync("Assets/gated.bin");
        // Unloading before the gate opens means the object is built only after its bundle is gone.
        bundle.Unload(true);
        gate.Open();

        Assert.Null(_kit.Run(pending));
        Assert.False(EngineObject.IsAlive(gate.Built!));
    }

    /// <summary>A kind whose next load builds its object only when the test opens the gate, so the load is surely still running.</summary>
    private sealed class GatedKind : IAssetKind
    {
        /// <summary>
        /// The first use of Instance registers the kind, which happens here while the bundle is
        /// being written and so before any load looks it up.
        /// </summary>
        public static readonly GatedKind Instance = Register();

        private Gate? _next;

        public string Name => "test-gated";

        private static GatedKind Register()
        {
            var kind = new GatedKind();
            AssetKindRegistry.Default.Register(kind);
            return kind;
        }

        public Gate Next() => _next = new Gate();

        public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
        {
            // Held in a local so that a later Next cannot swap the gate under a load that is
            // already waiting.
            var gate = _next ?? throw new InvalidOperationException("no gate set");
            await gate.Opened.Task;
            // Falling back to empty data still yields an object when nothing can be read, so the
            // test has something whose destruction it can check.
            gate.Built = new TextAsset(context.ObjectName, context.ReadData() ?? []);
            return new LoadedAsset(gate.Built);
        }
    }

    private sealed class Gate
    {
        /// <summary>
        /// With asynchronous continuations, Open does not run the rest of LoadAsync inline on the
        /// test's thread.
        /// </summary>
        public TaskCompletionSource Opened { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TextAsset? Built { get; set; }

        public void Open() => Opened.SetResult();
    }

    [Fact]
    public void A_destroyed_asset_is_built_again_on_the_next_load()
    {
        var bundle = AssetBundle.LoadFromFile(Write("rebuild.bundle", "rebuild"))!;
        var first = _kit.Run(bundle.LoadAssetAsync(TextPath))!;

        EngineObject.Destroy(first);
        var second = _kit.Run(bundle.LoadAssetAsync(TextPath))!;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }
}
