namespace Tumbra.Tools.AccessorGen;

/// <summary>The kinds table is malformed or contradicts itself.</summary>
public sealed class KindTableException(string message) : Exception(message);
