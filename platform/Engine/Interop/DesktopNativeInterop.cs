using System.Runtime.CompilerServices;

namespace Tumbra.Engine;

/// <summary>
/// The Android bridge of a desktop host: native classes are stand-ins registered by class name; the engine's player
/// class is built in and holds a desktop activity. A class nobody registered is not found, as on a device without
/// that SDK.
/// </summary>
public sealed class DesktopNativeInterop : INativeInterop
{
    private readonly Dictionary<string, INativeClassStandIn> classes = new(StringComparer.Ordinal);
    private readonly object activity = new DesktopActivity();

    public DesktopNativeInterop()
    {
        Register(new PlayerClass(this));
    }

    /// <summary>False leaves the player's current activity empty, as before the player has one.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>References handed out and not yet released.</summary>
    public int LiveReferences { get; private set; }

    /// <summary>Adds or replaces the stand-in of its class.</summary>
    public void Register(INativeClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        classes[standIn.ClassName] = standIn;
    }

    public NativeRef FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (!classes.ContainsKey(className))
        {
            throw new NativeInteropException("Class not found: " + className);
        }

        return Reference(className, className, isClass: true);
    }

    public NativeRef? GetStaticObject(NativeRef classRef, string field)
    {
        // A null field value yields null and adds nothing to LiveReferences.
        var value = StandInOf(classRef).GetStatic(field);
        return value == null ? null : Wrap(value);
    }

    public object? CallStatic(NativeRef classRef, string method, NativeResultKind result, params NativeArg[] args) =>
        Convert(StandInOf(classRef).CallStatic(method, args), result, classRef.ClassName, method);

    public object? Call(NativeRef objectRef, string method, NativeResultKind result, params NativeArg[] args)
    {
        ArgumentNullException.ThrowIfNull(objectRef);
        CheckLive(objectRef);
        // Every object answers its hash with its identity, as native objects do unless they override it.
        if (method == "hashCode")
        {
            return objectRef.Target is INativeHashed hashed ? hashed.NativeHash : RuntimeHelpers.GetHashCode(objectRef.Target);
        }

        if (objectRef.Target is INativeObjectStandIn standIn)
        {
            return Convert(standIn.Call(method, args), result, objectRef.ClassName, method);
        }

        throw new NativeInteropException("Method not found: " + objectRef.ClassName + "." + method);
    }

    public NativeRef? Construct(string className, params NativeArg[] args)
    {
        if (!classes.TryGetValue(className, out var standIn))
        {
            throw new NativeInteropException("Class not found: " + className);
        }

        // The reference takes the requested class name, whereas objects wrapped from results are
        // named by ClassNameOf.
        return Reference(className, standIn.Construct(args), isClass: false);
    }

    public void Release(NativeRef reference)
    {
        // Only the count changes here; CheckLive relies on the reference's own IsReleased flag.
        LiveReferences--;
    }

    /// <summary>
    /// A value that is already a reference passes through uncounted. Anything else gets a new
    /// wrapper each time, so reading the activity twice gives two references to one target, and
    /// both need releasing.
    /// </summary>
    private NativeRef Wrap(object value) => value as NativeRef ?? Reference(ClassNameOf(value), value, isClass: false);

    private NativeRef Reference(string className, object target, bool isClass)
    {
        LiveReferences++;
        return new NativeRef(this, className, target, isClass);
    }

    private static string ClassNameOf(object value) => value is INativeNamed named ? named.NativeClassName : value.GetType().Name;

    private INativeClassStandIn StandInOf(NativeRef classRef)
    {
        ArgumentNullException.ThrowIfNull(classRef);
        CheckLive(classRef);
        if (!classRef.IsClass || !classes.TryGetValue(classRef.ClassName, out var standIn))
        {
            throw new NativeInteropException("Not a class reference: " + classRef);
        }

        return standIn;
    }

    private static void CheckLive(NativeRef reference)
    {
        if (reference.IsReleased)
        {
            throw new NativeInteropException("The reference to " + reference + " was released.");
        }
    }

    private object? Convert(object? value, NativeResultKind kind, string className, string method)
    {
        switch (kind)
        {
            case NativeResultKind.None:
                return null;
            case NativeResultKind.Object:
                return value == null ? null : Wrap(value);
            // The type must match exactly, with no widening: an int returned where Long was asked
            // fails its guard and reaches the default, which throws. Null is accepted for Text but
            // not for Bool, Int or Long.
            case NativeResultKind.Bool when value is bool:
            case NativeResultKind.Int when value is int:
            case NativeResultKind.Long when value is long:
            case NativeResultKind.Text when value is null or string:
                return value;
            default:
                throw new NativeInteropException(className + "." + method + " did not give a " + kind + " result.");
        }
    }

    /// <summary>What the player class's activity field holds on the desktop: sending its task to the back asks the host to minimise the window.</summary>
    private sealed class DesktopActivity : INativeNamed, INativeObjectStandIn
    {
        public string NativeClassName => "android.app.Activity";

        public object? Call(string method, IReadOnlyList<NativeArg> args)
        {
            if (method != "moveTaskToBack")
            {
                throw new NativeInteropException("Method not found: " + NativeClassName + "." + method);
            }

            // Without a running runtime there is nothing to minimise, so the call reports false
            // instead of reaching Application.
            if (!EngineRuntime.HasCurrent)
            {
                return false;
            }

            Application.MoveTaskToBack();
            return true;
        }
    }

    private sealed class PlayerClass : INativeClassStandIn
    {
        private readonly DesktopNativeInterop owner;

        public PlayerClass(DesktopNativeInterop owner) => this.owner = owner;

        public string ClassName => NativeBridge.PlayerClassName;

        /// <summary>
        /// HasActivity is read on each access, so switching it affects the next read. An absent
        /// activity gives null, while an unknown field name throws.
        /// </summary>
        public object? GetStatic(string field) => field == NativeBridge.CurrentActivityField
            ? owner.HasActivity ? owner.activity : null
            : throw new NativeInteropException("Field not found: " + ClassName + "." + field);

        public object? CallStatic(string method, IReadOnlyList<NativeArg> args) =>
            throw new NativeInteropException("Method not found: " + ClassName + "." + method);

        public object Construct(IReadOnlyList<NativeArg> args) =>
            throw new NativeInteropException("The player class cannot be constructed.");
    }
}
