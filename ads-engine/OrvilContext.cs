using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>Experiment attributes of the session, kept by the native object only.</summary>
public class OrvilContext
{
    public OrvilContext()
    {
        Handle = CreateOrvilContext();
    }

    ~OrvilContext()
    {
        DestroyOrvilContext(Handle);
    }

    public NativeHandle Handle { get; private set; }

    public void AddAttribute(string key, string value) => AddAttributeOrvilContext(Handle, key, value);

    public void RemoveAttribute(string key) => RemoveAttributeOrvilContext(Handle, key);

    /// <summary>Whether the native object holds the key.</summary>
    public bool KeyExists(string key) => KeyExistsOrvilContext(Handle, key);
}
