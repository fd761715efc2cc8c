namespace Host.Bundles.Catalog;

/// <summary>Primitive value types; only those the records use are read.</summary>
internal enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
    Int64 = 9,
    UInt32 = 15,
}
