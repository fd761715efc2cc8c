namespace LuaBinding.Binding;

/// <summary>
/// The named members of one side of a host type: what scripts reach through an instance, or through the
/// class table under <c>CS</c>. A name holds one member; the first registration of a name keeps it.
/// </summary>
internal sealed class MemberTable
{
    private readonly Dictionary<string, BoundMember> _members = new(StringComparer.Ordinal);

    // Parameter lists of the methods added so far, so that an override reached again through a
    // registered base type, or an extension method repeating one, adds no second overload.
    private readonly HashSet<string> _signatures = new(StringComparer.Ordinal);

    public int Count => _members.Count;

    /// <summary>Members with a getter or setter (properties and fields); the rest are plain values of the table.</summary>
    public int PropertyCount { get; private set; }

    public bool Contains(string name) => _members.ContainsKey(name);

    /// <summary>Adds a member under a name nothing holds yet.</summary>
    public void Add(string name, BoundMember member)
    {
        _members.Add(name, member);
        if (member is PropertyBinding) PropertyCount++;
    }

    public MethodGroup? Methods(string name) => _members.GetValueOrDefault(name) as MethodGroup;

    public PropertyBinding? Property(string name) => _members.GetValueOrDefault(name) as PropertyBinding;

    /// <summary>False when a method of the same name and parameter types was added before.</summary>
    public bool AddSignature(string signature) => _signatures.Add(signature);

    /// <summary>
    /// The method group named <paramref name="name"/>, created when the name is free; null when a member of
    /// another kind holds the name.
    /// </summary>
    public MethodGroup? GroupFor(string name, Func<MethodGroup> create)
    {
        if (_members.TryGetValue(name, out var member)) return member as MethodGroup;
        var group = create();
        Add(name, group);
        return group;
    }

    public Dictionary<string, BoundMember>.Enumerator GetEnumerator() => _members.GetEnumerator();
}
