/*
 * Converts a tree of TemplateNode objects to JSON and back, and lists the assets such a tree
 * depends on. Write and ReadNode mirror each other: what Write leaves out is restored by the
 * values a new TemplateNode starts with, so a change to one side or to those defaults must be
 * matched on the other. Read parses the bytes, walks them through ReadNode and ReadComponent, and
 * turns their exceptions into an error text. TemplateAssetKind calls Read on a worker, then passes
 * the result to AssetPaths to load the dependencies before it builds the template.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>
/// The JSON form of a template tree: one object per node with "name", "active", optional "rect"
/// ({"anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"}), "localPosition", "localRotation"
/// ([x, y, z, w]), "localScale", "components" ([{"type", "fields": {...}}]) and "children".
/// </summary>
internal static class TemplateJson
{
    /// <summary>Deep enough for real UI trees; each level of nesting costs two JSON levels.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Writes the node as one object at the writer's current position and recurses for its
    /// children; flushing is left to the caller. Name and active are always written, the rest only
    /// when it differs from the default, so a plain node comes out as {"name": "A", "active":
    /// true}.
    /// </summary>
    public static void Write(Utf8JsonWriter w, TemplateNode node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        w.WriteBoolean("active", node.Active);
        // A rect takes the place of localPosition: when a node has both, only the rect is written,
        // with all five of its values even where they equal the defaults.
        if (node.Rect is { } r)
        {
            w.WriteStartObject("rect");
            Vector(w, "anchorMin", r.AnchorMin);
            Vector(w, "anchorMax", r.AnchorMax);
            Vector(w, "pivot", r.Pivot);
            Vector(w, "sizeDelta", r.SizeDelta);
            Vector(w, "anchoredPosition", r.AnchoredPosition);
            w.WriteEndObject();
        }
        else if (node.LocalPosition != Vector3.Zero)
        {
            w.WritePropertyName("localPosition");
            TemplateValues.Vector(node.LocalPosition).WriteTo(w);
        }
        if (node.LocalRotation != Quaternion.Identity)
        {
            // The order x, y, z, w is the one TemplateValues.ToQuaternion reads back.
            var q = node.LocalRotation;
            w.WritePropertyName("localRotation");
            JsonSerializer.SerializeToElement(new[] { q.X, q.Y, q.Z, q.W }).WriteTo(w);
        }
        if (node.LocalScale != Vector3.One)
        {
            w.WritePropertyName("localScale");
            TemplateValues.Vector(node.LocalScale).WriteTo(w);
        }
        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in node.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.Type);
                w.WriteStartObject("fields");
                // Fields go out in list order and ReadComponent adds them in document order, so
                // the order survives a round trip.
                foreach (var f in c.Fields)
                {
                    w.WritePropertyName(f.Name);
                    f.Value.WriteTo(w);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in node.Children) Write(w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a tree, checking every component type and field against <paramref name="components"/>;
    /// null with <paramref name="error"/> when the JSON is not a template this engine can build.
    /// </summary>
    public static TemplateNode? Read(ReadOnlyMemory<byte> utf8, ComponentTypeRegistry components, out string error)
    {
        try
        {
            // A node n levels below the root sits at JSON depth 2n + 1 and an array held by one of
            // its fields at 2n + 5, so 256 admits such a field down to n = 125 (depth 255); deeper
            // input raises JsonException. The limit also bounds the recursion of ReadNode.
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var node = ReadNode(doc.RootElement, components, "");
            error = "";
            return node;
        }
        catch (JsonException e)
        {
            error = $"the template is not valid JSON ({e.Message})";
        }
        catch (FormatException e)
        {
            // Messages from ReadNode and ReadComponent already name the node at fault, so they are
            // passed on unchanged.
            error = e.Message;
        }
        return null;
    }

    /// <summary>Every {"$asset"} path in the tree's field values, nested values included.</summary>
    public static SortedSet<string> AssetPaths(TemplateNode root)
    {
        // The set removes repeats, so an asset used by ten fields is listed once, and ordinal
        // sorting gives the same load order on each run.
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        Collect(root);
        return paths;

        void Collect(TemplateNode node)
        {
            foreach (var c in node.Components)
            {
                foreach (var f in c.Fields) Scan(f.Value);
            }
            foreach (var child in node.Children) Collect(child);
        }

        void Scan(JsonElement value)
        {
            // The sub-asset name is ignored because loading works on whole assets. A reference is
            // a leaf: its other properties are not searched.
            if (TemplateValues.IsAssetReference(value, out var path, out _))
            {
                paths.Add(path);
                return;
            }
            if (value.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in value.EnumerateArray()) Scan(item);
            }
            else if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in value.EnumerateObject()) Scan(p.Value);
            }
        }
    }

    /// <summary>
    /// Builds one node and, through recursion, its subtree. The argument where is the parent's
    /// path, empty for the root, and serves only error messages. Those paths start with the root's
    /// own name ("Panel/Title"), unlike $node paths, which start below the root.
    /// </summary>
    private static TemplateNode ReadNode(JsonElement e, ComponentTypeRegistry registry, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"template node {Where(where)} is not an object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new FormatException($"template node {Where(where)} has no name");
        var path = where.Length == 0 ? name : $"{where}/{name}";
        var node = new TemplateNode(name);
        // Value readers report only the wrong shape, so this block adds the node's path to their
        // message. Components and children are read outside it because their messages carry a path
        // already; inside, each ancestor would add its own prefix again.
        try
        {
            if (e.TryGetProperty("active", out var active)) node.Active = TemplateValues.ToBoolean(active);
            // A null rect counts as absent and leaves a plain object, while an empty object {}
            // makes a UI object with the default rectangle.
            if (e.TryGetProperty("rect", out var r) && r.ValueKind != JsonValueKind.Null)
            {
                if (r.ValueKind != JsonValueKind.Object) throw new FormatException("rect is not an object");
                // This instance supplies the fallbacks: a rect that gives only "pivot" keeps
                // anchors of 0.5 and a size delta of 100 by 100.
                var rect = new TemplateRect();
                node.Rect = rect with
                {
                    AnchorMin = OptionalVector(r, "anchorMin", rect.AnchorMin),
                    AnchorMax = OptionalVector(r, "anchorMax", rect.AnchorMax),
                    Pivot = OptionalVector(r, "pivot", rect.Pivot),
                    SizeDelta = OptionalVector(r, "sizeDelta", rect.SizeDelta),
                    AnchoredPosition = OptionalVector(r, "anchoredPosition", rect.AnchoredPosition),
                };
            }
            if (e.TryGetProperty("localPosition", out var p)) node.LocalPosition = TemplateValues.ToVector3(p);
            if (e.TryGetProperty("localRotation", out var q)) node.LocalRotation = TemplateValues.ToQuaternion(q);
            if (e.TryGetProperty("localScale", out var s)) node.LocalScale = TemplateValues.ToVector3(s);
        }
        catch (FormatException x)
        {
            throw new FormatException($"template node {path}: {x.Message}");
        }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new FormatException($"template node {path}: components is not an array");
            foreach (var c in comps.EnumerateArray()) node.Components.Add(ReadComponent(c, registry, path));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new FormatException($"template node {path}: children is not an array");
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadNode(child, registry, path));
        }
        return node;
    }

    /// <summary>
    /// Reads one component and checks its type and field names against the registry, so an unknown
    /// name fails the load. Field values are not checked for shape here.
    /// </summary>
    private static TemplateComponent ReadComponent(JsonElement c, ComponentTypeRegistry registry, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } typeName)
            throw new FormatException($"template node {path}: a component has no type");
        var type = registry.Find(typeName) ?? throw new FormatException($"template node {path}: component type {typeName} is not registered");
        var component = new TemplateComponent(typeName);
        if (c.TryGetProperty("fields", out var fields) && fields.ValueKind != JsonValueKind.Null)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new FormatException($"template node {path}: fields of {typeName} is not an object");
            // JSON permits repeated property names and TemplateComponent.Set would silently keep
            // the last value, so repeats are caught here before Set is called.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in fields.EnumerateObject())
            {
                if (!seen.Add(f.Name)) throw new FormatException($"template node {path}: field {typeName}.{f.Name} is set twice");
                if (!type.HasField(f.Name)) throw new FormatException($"template node {path}: {typeName} has no field {f.Name}");
                // Clone detaches the value from the JsonDocument, which Read disposes on return;
                // without it, later access to the field would throw ObjectDisposedException.
                component.Set(f.Name, f.Value.Clone());
            }
        }
        return component;
    }

    /// <summary>
    /// Only a missing property gives the fallback; one that is present but malformed, null
    /// included, throws.
    /// </summary>
    private static Vector2 OptionalVector(JsonElement owner, string name, Vector2 fallback) =>
        owner.TryGetProperty(name, out var v) ? TemplateValues.ToVector2(v) : fallback;

    private static void Vector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WritePropertyName(name);
        TemplateValues.Vector(v).WriteTo(w);
    }

    private static string Where(string path) => path.Length == 0 ? "at the root" : $"under {path}";
}
