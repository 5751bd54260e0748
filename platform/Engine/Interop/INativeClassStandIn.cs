namespace Tumbra.Engine;

/// <summary>
/// A desktop stand-in for one native class: its static fields, static methods and constructor. Objects it hands out
/// may implement <see cref="INativeObjectStandIn"/> to answer instance calls.
/// </summary>
public interface INativeClassStandIn
{
    string ClassName { get; }

    /// <summary>The object in a static field; null for none. An unknown field raises <see cref="NativeInteropException"/>.</summary>
    object? GetStatic(string field);

    /// <summary>Answers a static method; an unknown method raises <see cref="NativeInteropException"/>.</summary>
    object? CallStatic(string method, IReadOnlyList<NativeArg> args);

    /// <summary>A new object of the class.</summary>
    object Construct(IReadOnlyList<NativeArg> args);
}
