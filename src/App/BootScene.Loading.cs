using System.Numerics;
using Engine.Animation.Skeletal;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Kavrogame.Zevor;

namespace App;

// The loading screen: the bobbing logo, the title, the download line, the bar with its fill and glow, the coins
// that fly into the fill, and the hint line.
public sealed partial class BootScene
{
    /// <summary>Length of the bar: one coin flight (the coins start 800 right of its left end) spans it exactly.</summary>
    public const float BarWidth = LoadBar.FlyOffset;

    public const float BarY = -150f;

    /// <summary>Coins in the pool at start; the bar clones more while all are in flight.</summary>
    public const int CoinCount = 4;

    private static readonly Color s_gold = new(1f, 0.84f, 0.3f);

    private static SceneObject BuildLoading(Transform parent, Font? font, LoadingArt art, out SceneObject logo, out LoadBar loadBar)
    {
        var loading = SceneObject.CreateUI("LoadingRoot", parent);
        loading.SetActive(false); // the scene values go in before the components wake; the boot object shows it
        Stretch(loading.RectTransform!);
        // Opaque and a raycast target: the game drawn below neither shows nor hears the pointer while it loads.
        Panel("Background", loading.Transform, new Color(0.08f, 0.05f, 0.16f));

        logo = SceneObject.CreateUI("Logo", loading.Transform);
        Place(logo, new Vector2(0, 110), new Vector2(220, 220));
        AddImage(logo, art.Logo, s_gold);
        var logoAnim = logo.AddComponent<LogoAnim>();
        logoAnim.UpPosY = 122;
        logoAnim.DownPosY = 98;

        var title = Label("Title", loading.Transform, "SLOTS", font, 56, s_gold);
        Place(title, new Vector2(0, -35), new Vector2(600, 70));

        var hotFix = Label("HotFixTips", loading.Transform, "", font, 22, new Color(0.9f, 0.9f, 0.95f));
        Place(hotFix, new Vector2(0, BarY + 45), new Vector2(900, 32));
        hotFix.SetActive(false); // shown by the first initialising or downloading line

        var back = SceneObject.CreateUI("BarBack", loading.Transform);
        Place(back, new Vector2(0, BarY), new Vector2(BarWidth + 24, 36));
        AddImage(back, art.BarBack, new Color(0.22f, 0.13f, 0.38f));

        var sliderObject = SceneObject.CreateUI("Slider", loading.Transform);
        Place(sliderObject, new Vector2(0, BarY), new Vector2(BarWidth, 24));
        var slider = sliderObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fill = SceneObject.CreateUI("Fill", sliderObject.Transform);
        Stretch(fill.RectTransform!);
        var fillImage = AddImage(fill, art.BarFill, new Color(1f, 0.75f, 0.2f));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        slider.FillRect = fill.RectTransform;

        // A glow that rides the end of the fill.
        var glow = SceneObject.CreateUI("Glow", sliderObject.Transform);
        var glowRect = glow.RectTransform!;
        glowRect.AnchorMin = glowRect.AnchorMax = new Vector2(0.5f, 0.5f);
        glowRect.SizeDelta = new Vector2(48, 48);
        AddImage(glow, art.Glow, new Color(1f, 1f, 0.85f, 0.5f));
        var thumb = glow.AddComponent<ProgressThumb>();
        thumb.m_FillImage = fillImage;
        thumb.m_PositionMin = -BarWidth / 2;
        thumb.m_PositionMax = BarWidth / 2;

        // The coins start at the bar's right end, which is 800 right of its left end, and fly left into the fill.
        var start = new Vector2(-BarWidth / 2 + LoadBar.FlyOffset, BarY);
        var moveStart = SceneObject.CreateUI("MoveStart", loading.Transform);
        Place(moveStart, start, new Vector2(10, 10));
        var coins = SceneObject.CreateUI("Coins", loading.Transform);
        Place(coins, start, new Vector2(10, 10));
        for (var i = 0; i < CoinCount; i++) AddCoin(coins.Transform, art.Coin, i);

        var tips = Label("Tips", loading.Transform, "", font, 24, new Color(0.8f, 0.78f, 0.9f));
        Place(tips, new Vector2(0, BarY - 60), new Vector2(1100, 36));

        loadBar = loading.AddComponent<LoadBar>();
        loadBar.coins = coins.Transform;
        loadBar.slider = slider;
        loadBar.moveStart = moveStart;
        loadBar.tips = tips.GetComponent<Text>();
        loadBar.hotFixTips = hotFix.GetComponent<Text>();
        loadBar.iconWidth = LoadBar.DefaultIconWidth;
        loadBar.flySpeed = 1100;
        loadBar.intervalTime = 0.12f;
        loading.AddComponent<LaunchLoading>();
        return loading;
    }

    private static void AddCoin(Transform coins, SkeletonDataAsset? skeleton, int index)
    {
        var coin = SceneObject.CreateUI($"Coin{index}", coins);
        Place(coin, Vector2.Zero, new Vector2(40, 40));
        coin.SetActive(false);
        var graphic = coin.AddComponent<SkeletonGraphic>();
        graphic.RaycastTarget = false;
        graphic.StartingAnimation = "idle";
        graphic.StartingLoop = true;
        if (skeleton is null) graphic.Color = s_gold;
        else graphic.SkeletonDataAsset = skeleton;
    }

    private static Image AddImage(SceneObject obj, Sprite? sprite, Color fallback)
    {
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        if (sprite is null) image.Color = fallback;
        else image.Sprite = sprite;
        return image;
    }
}
