using System.Text.Json;

namespace Engine.Assets;

/// <summary>One serialised field of a template component: its name and JSON value.</summary>
public readonly record struct TemplateField(string Name, JsonElement Value);
