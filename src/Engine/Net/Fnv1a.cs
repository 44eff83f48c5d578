namespace Marrowsteel.Engine.Net;

/// <summary>
/// The 32-bit FNV-1a hash over the low byte of each UTF-16 unit, and the two 16-bit ids the wire
/// derives from it: remote calls keep the low half, message types fold both halves.
/// </summary>
public static class Fnv1a
{
    public const uint OffsetBasis = 2166136261;
    public const uint Prime = 16777619;

    public static uint Hash(string text)
    {
        var hash = OffsetBasis;
        foreach (var c in text)
        {
            hash ^= (byte)c;
            hash *= Prime;
        }
        return hash;
    }

    /// <summary>The id of a command or RPC: the low 16 bits of the hash of its signature text.</summary>
    public static ushort CallId(string signature) => (ushort)Hash(signature);

    /// <summary>The id of a message type: the hash of its qualified name folded to 16 bits.</summary>
    public static ushort MessageId(string typeName)
    {
        var hash = Hash(typeName);
        return (ushort)(hash ^ (hash >> 16));
    }
}
