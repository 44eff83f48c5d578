namespace Marrowsteel.Engine.Net;

public enum RemoteCallKind
{
    /// <summary>Client to server.</summary>
    Command,

    /// <summary>Server to every client that sees the object.</summary>
    ClientRpc,

    /// <summary>Server to one client.</summary>
    TargetRpc,
}

/// <summary>
/// A command or RPC of a networked class: its name, its signature text and the 16-bit id the
/// wire carries (the low half of the FNV-1a hash of that text). Each class declares its calls once,
/// in static fields, with a handler that reads the arguments and runs the call.
/// </summary>
public abstract class RemoteCall
{
    private protected RemoteCall(Type declaringType, string name, RemoteCallKind kind, Type[] parameters, bool requiresAuthority, bool includeOwner, bool passesSender)
    {
        DeclaringType = declaringType;
        Name = name;
        Kind = kind;
        RequiresAuthority = requiresAuthority;
        IncludeOwner = includeOwner;
        var parameterTypes = passesSender ? [.. parameters, typeof(NetworkConnectionToClient)] : parameters;
        Signature = NetSignature.Of(declaringType, name, parameterTypes);
        Id = Fnv1a.CallId(Signature);
        RemoteCalls.Add(this);
    }

    public Type DeclaringType { get; }

    public string Name { get; }

    public RemoteCallKind Kind { get; }

    /// <summary>A command only its object's owner may send; false lets any client send it and hands the handler the sender.</summary>
    public bool RequiresAuthority { get; }

    /// <summary>A client RPC that also runs on the object's owner.</summary>
    public bool IncludeOwner { get; }

    /// <summary>"System.Void Class::Method(System.Int32,...)", the text the id is hashed from.</summary>
    public string Signature { get; }

    public ushort Id { get; }

    internal abstract void Invoke(NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender);

    public override string ToString() => Signature + " = " + Id;
}

public sealed class RemoteCall<TB> : RemoteCall where TB : NetworkBehaviour
{
    private readonly Action<TB, NetworkConnectionToClient?> handler;

    internal RemoteCall(string name, RemoteCallKind kind, Action<TB, NetworkConnectionToClient?> handler, bool requiresAuthority, bool includeOwner, bool passesSender)
        : base(typeof(TB), name, kind, [], requiresAuthority, includeOwner, passesSender) => this.handler = handler;

    internal override void Invoke(NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender)
    {
        args.ExpectEnd();
        handler((TB)target, sender);
    }
}

public sealed class RemoteCall<TB, T1> : RemoteCall where TB : NetworkBehaviour
{
    private readonly Action<TB, T1, NetworkConnectionToClient?> handler;

    internal RemoteCall(string name, RemoteCallKind kind, Action<TB, T1, NetworkConnectionToClient?> handler, bool requiresAuthority, bool includeOwner, bool passesSender)
        : base(typeof(TB), name, kind, [typeof(T1)], requiresAuthority, includeOwner, passesSender) => this.handler = handler;

    internal override void Invoke(NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender)
    {
        var a = args.Read<T1>();
        args.ExpectEnd();
        handler((TB)target, a, sender);
    }
}

public sealed class RemoteCall<TB, T1, T2> : RemoteCall where TB : NetworkBehaviour
{
    private readonly Action<TB, T1, T2, NetworkConnectionToClient?> handler;

    internal RemoteCall(string name, RemoteCallKind kind, Action<TB, T1, T2, NetworkConnectionToClient?> handler, bool requiresAuthority, bool includeOwner, bool passesSender)
        : base(typeof(TB), name, kind, [typeof(T1), typeof(T2)], requiresAuthority, includeOwner, passesSender) => this.handler = handler;

    internal override void Invoke(NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender)
    {
        var a = args.Read<T1>();
        var b = args.Read<T2>();
        args.ExpectEnd();
        handler((TB)target, a, b, sender);
    }
}

public sealed class RemoteCall<TB, T1, T2, T3> : RemoteCall where TB : NetworkBehaviour
{
    private readonly Action<TB, T1, T2, T3, NetworkConnectionToClient?> handler;

    internal RemoteCall(string name, RemoteCallKind kind, Action<TB, T1, T2, T3, NetworkConnectionToClient?> handler, bool requiresAuthority, bool includeOwner, bool passesSender)
        : base(typeof(TB), name, kind, [typeof(T1), typeof(T2), typeof(T3)], requiresAuthority, includeOwner, passesSender) => this.handler = handler;

    internal override void Invoke(NetworkBehaviour target, NetReader args, NetworkConnectionToClient? sender)
    {
        var a = args.Read<T1>();
        var b = args.Read<T2>();
        var c = args.Read<T3>();
        args.ExpectEnd();
        handler((TB)target, a, b, c, sender);
    }
}

/// <summary>
/// Every declared remote call by id. Declaring two calls whose signatures hash to one id is a
/// fault of the build, reported when a server or client starts (<see cref="CheckCollisions"/>).
/// </summary>
public static class RemoteCalls
{
    private static readonly Dictionary<ushort, RemoteCall> byId = new();
    private static readonly List<RemoteCall> declared = new();
    private static readonly Lock gate = new();

    internal static void Add(RemoteCall call)
    {
        lock (gate)
        {
            declared.Add(call);
            byId.TryAdd(call.Id, call);
        }
    }

    public static RemoteCall? Find(ushort id)
    {
        lock (gate)
            return byId.GetValueOrDefault(id);
    }

    /// <summary>Every call declared so far, ordered by signature.</summary>
    public static List<RemoteCall> All()
    {
        lock (gate)
            return byId.Values.OrderBy(c => c.Signature, StringComparer.Ordinal).ToList();
    }

    /// <summary>Declares the calls of every networked class in the loaded assemblies (their static fields).</summary>
    public static void DeclareAll()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !(assembly.GetName().Name ?? "").StartsWith("Marrowsteel", StringComparison.Ordinal))
                continue;
            foreach (var type in assembly.GetTypes())
            {
                if (typeof(NetworkBehaviour).IsAssignableFrom(type))
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
        }
    }

    /// <summary>Each pair of different signatures whose call ids are equal, as a line naming both.</summary>
    public static List<string> Collisions(IEnumerable<string> signatures)
    {
        var first = new Dictionary<ushort, string>();
        var found = new List<string>();
        foreach (var signature in signatures.Distinct(StringComparer.Ordinal))
        {
            var id = Fnv1a.CallId(signature);
            if (first.TryGetValue(id, out var other))
                found.Add("'" + other + "' and '" + signature + "' share the call id " + id);
            else
                first[id] = signature;
        }
        return found;
    }

    /// <summary>Throws when two declared calls share an id: the build must rename one.</summary>
    public static void CheckCollisions()
    {
        DeclareAll();
        List<string> collisions;
        lock (gate)
            collisions = Collisions(declared.Select(c => c.Signature));
        if (collisions.Count > 0)
            throw new InvalidOperationException("Remote call ids collide: " + string.Join("; ", collisions));
    }

    public static RemoteCall<TB> Command<TB>(string name, Action<TB> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, _) => handler(b), true, true, false);

    public static RemoteCall<TB, T1> Command<TB, T1>(string name, Action<TB, T1> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, a, _) => handler(b, a), true, true, false);

    public static RemoteCall<TB, T1, T2> Command<TB, T1, T2>(string name, Action<TB, T1, T2> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, a1, a2, _) => handler(b, a1, a2), true, true, false);

    public static RemoteCall<TB, T1, T2, T3> Command<TB, T1, T2, T3>(string name, Action<TB, T1, T2, T3> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, a1, a2, a3, _) => handler(b, a1, a2, a3), true, true, false);

    /// <summary>A command any client may send; the handler gets the sender's connection.</summary>
    public static RemoteCall<TB> CommandFromAnyone<TB>(string name, Action<TB, NetworkConnectionToClient> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, sender) => handler(b, sender!), false, true, true);

    public static RemoteCall<TB, T1> CommandFromAnyone<TB, T1>(string name, Action<TB, T1, NetworkConnectionToClient> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.Command, (b, a, sender) => handler(b, a, sender!), false, true, true);

    public static RemoteCall<TB> ClientRpc<TB>(string name, Action<TB> handler, bool includeOwner = true) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.ClientRpc, (b, _) => handler(b), true, includeOwner, false);

    public static RemoteCall<TB, T1> ClientRpc<TB, T1>(string name, Action<TB, T1> handler, bool includeOwner = true) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.ClientRpc, (b, a, _) => handler(b, a), true, includeOwner, false);

    public static RemoteCall<TB, T1, T2> ClientRpc<TB, T1, T2>(string name, Action<TB, T1, T2> handler, bool includeOwner = true) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.ClientRpc, (b, a1, a2, _) => handler(b, a1, a2), true, includeOwner, false);

    public static RemoteCall<TB, T1, T2, T3> ClientRpc<TB, T1, T2, T3>(string name, Action<TB, T1, T2, T3> handler, bool includeOwner = true) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.ClientRpc, (b, a1, a2, a3, _) => handler(b, a1, a2, a3), true, includeOwner, false);

    public static RemoteCall<TB> TargetRpc<TB>(string name, Action<TB> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.TargetRpc, (b, _) => handler(b), true, true, false);

    public static RemoteCall<TB, T1> TargetRpc<TB, T1>(string name, Action<TB, T1> handler) where TB : NetworkBehaviour =>
        new(name, RemoteCallKind.TargetRpc, (b, a, _) => handler(b, a), true, true, false);
}

/// <summary>Signature texts: "System.Void Class::Method(System.String,System.Int32)".</summary>
public static class NetSignature
{
    public static string Of(Type declaringType, string method, params Type[] parameters) =>
        Of(typeof(void), declaringType, method, parameters);

    public static string Of(Type returnType, Type declaringType, string method, params Type[] parameters) =>
        NetTypeNames.Qualified(returnType) + " " + NetTypeNames.Qualified(declaringType) + "::" + method
        + "(" + string.Join(",", parameters.Select(NetTypeNames.Qualified)) + ")";
}
