namespace Marrowsteel.Engine.Net;

/// <summary>
/// The ids of message types: the FNV-1a hash of the type's qualified name folded to 16 bits. Types
/// of this code base are named without their namespace, as the wire has always named them; two
/// types whose names fold to one id are refused when the second registers.
/// </summary>
public static class NetMessages
{
    private static readonly Dictionary<ushort, string> names = new();
    private static readonly Lock gate = new();

    public static ushort IdOf<T>() => Ids<T>.Id;

    public static ushort IdOf(string qualifiedName)
    {
        var id = Fnv1a.MessageId(qualifiedName);
        lock (gate)
        {
            if (names.TryGetValue(id, out var existing) && existing != qualifiedName)
                throw new InvalidOperationException("Messages '" + existing + "' and '" + qualifiedName + "' share the id " + id);
            names[id] = qualifiedName;
        }
        return id;
    }

    private static class Ids<T>
    {
        public static readonly ushort Id = IdOf(NetTypeNames.Qualified(typeof(T)));
    }

    // The layer's own messages. Their names are fixed here so that renaming a class never changes them.
    internal static readonly ushort Ready = IdOf("ReadyMessage");
    internal static readonly ushort NotReady = IdOf("NotReadyMessage");
    internal static readonly ushort AddPlayer = IdOf("AddPlayerMessage");
    internal static readonly ushort Scene = IdOf("SceneMessage");
    internal static readonly ushort Spawn = IdOf("SpawnMessage");
    internal static readonly ushort Destroy = IdOf("ObjectDestroyMessage");
    internal static readonly ushort ChangeOwner = IdOf("ChangeOwnerMessage");
    internal static readonly ushort EntityState = IdOf("EntityStateMessage");
    internal static readonly ushort Command = IdOf("CommandMessage");
    internal static readonly ushort Rpc = IdOf("RpcMessage");
    internal static readonly ushort TimeSnapshot = IdOf("TimeSnapshotMessage");
    internal static readonly ushort Ping = IdOf("NetworkPingMessage");
    internal static readonly ushort Pong = IdOf("NetworkPongMessage");
}

/// <summary>How the wire names a type: this code base's types by their own name, the rest by their full name.</summary>
public static class NetTypeNames
{
    public static string Qualified(Type type)
    {
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var name = IsOurs(definition) ? definition.Name : definition.FullName ?? definition.Name;
            return name + "<" + string.Join(",", type.GetGenericArguments().Select(Qualified)) + ">";
        }
        return IsOurs(type) ? type.Name : type.FullName ?? type.Name;
    }

    private static bool IsOurs(Type type) => type.Namespace != null && type.Namespace.StartsWith("Marrowsteel", StringComparison.Ordinal);
}
