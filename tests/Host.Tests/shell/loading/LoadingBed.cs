using System.Numerics;
using System.Text;
using Engine.Animation.Skeletal;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Zevor;
using TestSupport;

namespace Host.Tests.shell.loading;

/// <summary>
/// A loading root as the App builds it, without drawing: a slider of the given width, the coins' parent 800 right
/// of its left end with coin skeletons under it, the start point, the hint and download lines, the bar and its
/// driver. Frames are stepped on a manual clock (an eighth of a second by default, exact in binary).
/// </summary>
internal sealed class LoadingBed : IDisposable
{
    public const string CoinJson = """
        {
          "bones": [ { "name": "root" }, { "name": "face", "parent": "root" } ],
          "slots": [ { "name": "face", "bone": "face", "attachment": { "sprite": "coin", "width": 24, "height": 24 } } ],
          "animations": [
            { "name": "idle", "duration": 1, "bones": [ { "bone": "face", "rotate": [[0, 0], [1, 360]] } ] },
            { "name": "animation", "duration": 0.5, "bones": [ { "bone": "face", "scale": [[0, 1, 1], [0.5, 0.5, 0.5]] } ] }
          ]
        }
        """;

    public LoadingBed(float sliderWidth = 800, int coinCount = 3, Action<LoadBar>? scene = null, double frameSeconds = 0.125)
    {
        T = new TestWorld(frameSeconds);
        T.World.BindMainThread();
        Root = SceneObject.CreateUI("LoadingRoot");
        Root.SetActive(false); // the scene values go in before the components wake
        Root.RectTransform!.SizeDelta = new Vector2(1280, 720);

        var sliderObject = SceneObject.CreateUI("Slider", Root.Transform);
        sliderObject.RectTransform!.SizeDelta = new Vector2(sliderWidth, 20);
        Slider = sliderObject.AddComponent<Slider>();

        var coins = SceneObject.CreateUI("Coins", Root.Transform);
        coins.RectTransform!.AnchoredPosition = new Vector2(-sliderWidth / 2 + LoadBar.FlyOffset, 0);
        Coins = coins.Transform;
        MoveStart = SceneObject.CreateUI("MoveStart", Root.Transform);
        MoveStart.RectTransform!.AnchoredPosition = coins.RectTransform.AnchoredPosition;
        var data = SkeletonJson.TryRead(Encoding.UTF8.GetBytes(CoinJson), "coin", out var error) ?? throw new InvalidOperationException(error);
        var asset = new SkeletonDataAsset("coin", data);
        for (var i = 0; i < coinCount; i++)
        {
            var coin = SceneObject.CreateUI($"Coin{i}", Coins);
            var graphic = coin.AddComponent<SkeletonGraphic>();
            graphic.StartingAnimation = "idle";
            graphic.StartingLoop = true;
            graphic.SkeletonDataAsset = asset;
            coin.SetActive(false);
        }

        Tips = SceneObject.CreateUI("Tips", Root.Transform).AddComponent<Text>();
        HotFixTips = SceneObject.CreateUI("HotFixTips", Root.Transform).AddComponent<Text>();
        Bar = Root.AddComponent<LoadBar>();
        Bar.coins = Coins;
        Bar.slider = Slider;
        Bar.moveStart = MoveStart;
        Bar.tips = Tips;
        Bar.hotFixTips = HotFixTips;
        scene?.Invoke(Bar);
        Launch = Root.AddComponent<LaunchLoading>();
        Root.SetActive(true);
    }

    public TestWorld T { get; }
    public SceneObject Root { get; }
    public Slider Slider { get; }
    public Transform Coins { get; }
    public SceneObject MoveStart { get; }
    public Text Tips { get; }
    public Text HotFixTips { get; }
    public LoadBar Bar { get; }
    public LaunchLoading Launch { get; }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="bound"/> frames; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, string what, int bound = 2000)
    {
        var frames = 0;
        while (!condition())
        {
            if (frames++ >= bound) Assert.Fail($"still waiting for {what} after {bound} frames");
            Step();
        }
        return frames;
    }

    public void Dispose() => T.Dispose();
}
