namespace VrArcade.Net.Protocol;

/// <summary>Type byte in front of every typed value.</summary>
public enum WireType : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    Double = 4,
    String = 5,
    Vector3 = 6,
    Quaternion = 7,
    ByteArray = 8,
    Table = 9,
}
