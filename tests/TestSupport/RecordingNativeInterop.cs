using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>
/// An Android bridge that records every call (kind, class, method, typed arguments) and every release, and answers
/// from a script: object results are fresh <see cref="FakeNativeObject"/>s with their own hash, other results the
/// kind's default unless a test scripts them. It can answer no activity, no object, or throw.
/// </summary>
public sealed class RecordingNativeInterop : INativeInterop, IDisposable
{
    private readonly Dictionary<string, Func<NativeCall, object?>> answers = new(StringComparer.Ordinal);
    private readonly HashSet<string> throwing = new(StringComparer.Ordinal);
    private readonly FakeNativeObject activity = new("android.app.Activity", 777);
    private int nextHash = 1001;

    private RecordingNativeInterop()
    {
    }

    /// <summary>Every call in order.</summary>
    public List<NativeCall> Calls { get; } = new();

    /// <summary>Every reference released, in order.</summary>
    public List<NativeRef> Released { get; } = new();

    /// <summary>False makes the player's "currentActivity" hold none.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>True makes calls and constructors that give an object give none.</summary>
    public bool ReturnsNoObject { get; set; }

    /// <summary>The activity the player class holds.</summary>
    public FakeNativeObject Activity => activity;

    /// <summary>Calls other than reading the activity and the hash of objects: what a bridge row costs beyond its lookups.</summary>
    public IEnumerable<NativeCall> SdkCalls => Calls.Where(c => c.Kind is NativeCallKind.CallStatic or NativeCallKind.Call or NativeCallKind.Construct && c.Method != "hashCode");

    /// <summary>Puts a new recording bridge in place of the process's bridge; disposing it restores a desktop one.</summary>
    public static RecordingNativeInterop Install()
    {
        var fake = new RecordingNativeInterop();
        NativeBridge.Interop = fake;
        return fake;
    }

    /// <summary>Scripts the answer to a method (any class), or to "new " + class name for a constructor.</summary>
    public void Answer(string method, Func<NativeCall, object?> answer) => answers[method] = answer;

    public void Answer(string method, object? value) => answers[method] = _ => value;

    /// <summary>Makes a method (or "new " + class name) raise a native failure.</summary>
    public void Throw(string method) => throwing.Add(method);

    public NativeRef FindClass(string className)
    {
        Record(NativeCallKind.FindClass, className, string.Empty, Array.Empty<NativeArg>());
        return new NativeRef(this, className, className, isClass: true);
    }

    public NativeRef? GetStaticObject(NativeRef classRef, string field)
    {
        Record(NativeCallKind.GetStatic, classRef.ClassName, field, Array.Empty<NativeArg>());
        if (classRef.ClassName == NativeBridge.PlayerClassName && field == NativeBridge.CurrentActivityField)
        {
            return HasActivity ? new NativeRef(this, activity.ClassName, activity, isClass: false) : null;
        }

        return null;
    }

    public object? CallStatic(NativeRef classRef, string method, NativeResultKind result, params NativeArg[] args) =>
        Answered(Record(NativeCallKind.CallStatic, classRef.ClassName, method, args), result);

    public object? Call(NativeRef objectRef, string method, NativeResultKind result, params NativeArg[] args)
    {
        var call = Record(NativeCallKind.Call, objectRef.ClassName, method, args, objectRef);
        if (method == "hashCode" && !answers.ContainsKey(method) && objectRef.Target is FakeNativeObject fake)
        {
            return fake.Hash;
        }

        return Answered(call, result);
    }

    public NativeRef? Construct(string className, params NativeArg[] args)
    {
        var call = Record(NativeCallKind.Construct, className, "new " + className, args);
        if (answers.ContainsKey(call.Method) || ReturnsNoObject)
        {
            return Answered(call, NativeResultKind.Object) as NativeRef;
        }

        return new NativeRef(this, className, new FakeNativeObject(className, nextHash++), isClass: false);
    }

    public void Release(NativeRef reference) => Released.Add(reference);

    public void Dispose() => NativeBridge.Reset();

    /// <summary>A reference to a fake object, for scripting object answers.</summary>
    public NativeRef ObjectRef(string className, int hash) => new(this, className, new FakeNativeObject(className, hash), isClass: false);

    private NativeCall Record(NativeCallKind kind, string className, string method, NativeArg[] args, NativeRef? target = null)
    {
        var call = new NativeCall(kind, className, method, args.ToArray(), target);
        Calls.Add(call);
        if (throwing.Contains(method))
        {
            throw new NativeInteropException("Scripted failure of " + method);
        }

        return call;
    }

    private object? Answered(NativeCall call, NativeResultKind result)
    {
        if (answers.TryGetValue(call.Method, out var answer))
        {
            var value = answer(call);
            return value is FakeNativeObject fake ? new NativeRef(this, fake.ClassName, fake, isClass: false) : value;
        }

        return result switch
        {
            NativeResultKind.Bool => false,
            NativeResultKind.Int => 0,
            NativeResultKind.Long => 0L,
            NativeResultKind.Object when ReturnsNoObject => null,
            NativeResultKind.Object when call.Kind == NativeCallKind.Construct => null,
            NativeResultKind.Object => new NativeRef(this, call.Method, new FakeNativeObject(call.Method, nextHash++), isClass: false),
            _ => null,
        };
    }
}

/// <summary>What a recorded native call was.</summary>
public enum NativeCallKind
{
    FindClass,
    GetStatic,
    CallStatic,
    Call,
    Construct,
}

/// <summary>One recorded native call; <see cref="Target"/> is the object of an instance call.</summary>
public sealed record NativeCall(NativeCallKind Kind, string ClassName, string Method, NativeArg[] Args, NativeRef? Target)
{
    /// <summary>The arguments as "Kind:value" texts, objects by their fake's name.</summary>
    public string[] ArgTexts => Args.Select(a => a.Value is NativeRef r ? a.Kind + ":" + r.Target : a.ToString()).ToArray();
}

/// <summary>A native object of the recording bridge with a chosen hash code.</summary>
public sealed class FakeNativeObject
{
    public FakeNativeObject(string className, int hash)
    {
        ClassName = className;
        Hash = hash;
    }

    public string ClassName { get; }

    public int Hash { get; }

    public override string ToString() => ClassName + "#" + Hash;
}
