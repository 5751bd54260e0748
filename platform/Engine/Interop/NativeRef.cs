namespace Tumbra.Engine;

/// <summary>
/// One reference to a class or an object on the native (Java) side of the Android bridge, as the bridge hands it
/// out. Releasing it drops the reference, not the native object.
/// </summary>
public sealed class NativeRef : IDisposable
{
    private readonly INativeInterop owner;

    public NativeRef(INativeInterop owner, string className, object target, bool isClass)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
        Target = target ?? throw new ArgumentNullException(nameof(target));
        IsClass = isClass;
    }

    /// <summary>The class's name, or the class name of the object.</summary>
    public string ClassName { get; }

    /// <summary>What the bridge behind this reference uses to find the native class or object.</summary>
    public object Target { get; }

    /// <summary>True for a class reference (static calls), false for an object.</summary>
    public bool IsClass { get; }

    public bool IsReleased { get; private set; }

    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        owner.Release(this);
    }

    public override string ToString() => (IsClass ? "class " : "object of ") + ClassName;
}
