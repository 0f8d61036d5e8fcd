namespace Hexlords.Net;

/// <summary>Type byte in front of every value of a remote call, creation data or room property.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Byte = 1,
    Bool = 2,
    Int16 = 3,
    Int32 = 4,
    Float = 5,
    String = 6,
    ByteArray = 7,
    BoolArray = 8,
    Int16Array = 9,
    Int32Array = 10,
    FloatArray = 11,
    StringArray = 12,
    /// <summary>An array of tagged values (mixed types, nesting limited).</summary>
    ValueArray = 13,
}
