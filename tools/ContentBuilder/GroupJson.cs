/*
 * Carries one group; its id, list and list entries may be null.
 */
namespace ContentBuilder;

internal sealed class GroupJson
{
    public string? Id { get; set; }
    public List<BundleJson?>? Bundles { get; set; }
}
