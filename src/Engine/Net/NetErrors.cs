namespace Marrowsteel.Engine.Net;

/// <summary>A payload that does not hold what its reader expects: too short, a count larger than what remains, a value out of range.</summary>
public sealed class NetReadException(string message) : Exception(message);

/// <summary>A value that cannot be put on the wire (a string or list over its limit); the send that holds it fails.</summary>
public sealed class NetWriteException(string message) : Exception(message);
