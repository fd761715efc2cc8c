/*
 * Fills a ComponentTypeRegistry with Image, Text, SkeletonGraphic and CanvasGroup, so that
 * template data can name these components and set their fields. RegisterAll gives each type a name
 * and chains one setter per field; a setter takes the component, the serialised value and a
 * context. Plain values go through the TemplateValues converters, while sprites, fonts and
 * skeleton data are asked for through the context.
 */
using Engine.Animation.Skeletal;
using Engine.UI;

namespace Engine.Assets.Bundles;

/// <summary>The engine components templates can hold out of the box, with their serialised fields.</summary>
internal static class BuiltInComponentTypes
{
    /// <summary>
    /// The strings are the names template data has to use, so changing one breaks templates already
    /// written with it; the C# property behind a name can change without touching them.
    /// </summary>
    public static void RegisterAll(ComponentTypeRegistry registry)
    {
        registry.Register<Image>("Image")
            .Field("color", (c, v, _) => c.Color = TemplateValues.ToColor(v))
            .Field("raycastTarget", (c, v, _) => c.RaycastTarget = TemplateValues.ToBoolean(v))
            .Field("preserveAspect", (c, v, _) => c.PreserveAspect = TemplateValues.ToBoolean(v))
            .Field("sprite", (c, v, ctx) => c.Sprite = ctx.Asset<Sprite>(v));

        // The serialised name need not match the property: text sets Value.
        registry.Register<Text>("Text")
            .Field("text", (c, v, _) => c.Value = TemplateValues.ToText(v))
            .Field("color", (c, v, _) => c.Color = TemplateValues.ToColor(v))
            .Field("raycastTarget", (c, v, _) => c.RaycastTarget = TemplateValues.ToBoolean(v))
            .Field("font", (c, v, ctx) => c.Font = ctx.Asset<Font>(v))
            .Field("fontSize", (c, v, _) => c.FontSize = TemplateValues.ToInt32(v))
            .Field("alignment", (c, v, _) => c.Alignment = TemplateValues.ToEnum<TextAnchor>(v))
            .Field("horizontalOverflow", (c, v, _) => c.HorizontalOverflow = TemplateValues.ToEnum<HorizontalWrapMode>(v))
            .Field("lineSpacing", (c, v, _) => c.LineSpacing = TemplateValues.ToSingle(v));

        registry.Register<SkeletonGraphic>("SkeletonGraphic")
            .Field("color", (c, v, _) => c.Color = TemplateValues.ToColor(v))
            .Field("raycastTarget", (c, v, _) => c.RaycastTarget = TemplateValues.ToBoolean(v))
            .Field("skeletonDataAsset", (c, v, ctx) => c.SkeletonDataAsset = ctx.Asset<SkeletonDataAsset>(v))
            .Field("startingAnimation", (c, v, _) => c.StartingAnimation = TemplateValues.ToText(v))
            .Field("startingLoop", (c, v, _) => c.StartingLoop = TemplateValues.ToBoolean(v))
            .Field("timeScale", (c, v, _) => c.TimeScale = TemplateValues.ToSingle(v));

        registry.Register<CanvasGroup>("CanvasGroup")
            .Field("alpha", (c, v, _) => c.Alpha = TemplateValues.ToSingle(v))
            .Field("interactable", (c, v, _) => c.Interactable = TemplateValues.ToBoolean(v))
            .Field("blocksRaycasts", (c, v, _) => c.BlocksRaycasts = TemplateValues.ToBoolean(v));
    }
}
