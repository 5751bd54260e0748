using System.Text;
using Tumbra.Engine;
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>
/// Asks the native SDK for the custom content items of one slot and turns its answers (fields separated by "|")
/// into events. A message for a loader nobody registered is dropped without a word.
/// </summary>
public class CustomContentLoader : IDisposable
{
    internal static readonly WeakReferenceMap<CustomContentLoader> ExistingLoaders = new();

    private bool disposed;

    public CustomContentLoader()
    {
        Handle = CreateCustomContentLoader();
        ExistingLoaders.Add(Handle, this);
    }

    /// <summary>The types of the messages the native SDK sends a loader.</summary>
    public enum NativeMessageType
    {
        ContentLoaded = 0,
        ContentFailedToLoad = 1,
        HandledClick = 2,
        FailedHandleClick = 3,
    }

    public event EventHandler<ContentLoadedEventArgs>? ContentLoaded;

    public event EventHandler<ContentLoadedEventArgs>? ContentFailedToLoad;

    public event EventHandler<ClickEventArgs>? HandledClick;

    public event EventHandler<ClickEventArgs>? FailedHandleClick;

    public NativeHandle Handle { get; private set; }

    public string? SlotName { get; private set; }

    private static readonly string[] EntryPoints = { "OnCustomContentLoaded", "OnCustomContentFailedToLoad", "OnHandledClick", "OnFailedHandleClick" };

    /// <summary>
    /// Routes one native message to the loader its first field names; a loader nobody holds is silent. A malformed
    /// message is dropped with one Error line naming its entry point, before any event.
    /// </summary>
    public static void RaiseEventForNativeMessage(string? message, NativeMessageType type)
    {
        var entryPoint = NativeMessage.EntryPoint(EntryPoints, type);
        if (!NativeMessage.TryRead(message, '|', entryPoint, out var fields, out var handle))
        {
            return;
        }

        var loader = ExistingLoaders.Get(handle);
        if (loader == null)
        {
            return;
        }

        switch (type)
        {
            case NativeMessageType.ContentLoaded:
                var loaded = loader.ContentLoaded;
                if (loaded != null)
                {
                    ContentLoadedEventArgs args;
                    try
                    {
                        args = loader.CreateCustomContent(message!);
                    }
                    catch (FormatException e)
                    {
                        NativeMessage.Drop(entryPoint, "its content items cannot be read (" + e.GetType().Name + ")");
                        return;
                    }

                    args.adSlotName = fields[1];
                    loaded(loader, args);
                }

                break;
            case NativeMessageType.ContentFailedToLoad:
                var failed = loader.ContentFailedToLoad;
                if (failed != null && NativeMessage.Has(fields, 3, entryPoint))
                {
                    failed(loader, new ContentLoadedEventArgs { adSlotName = fields[1], errorMessage = fields[2] });
                }

                break;
            case NativeMessageType.HandledClick:
                var handled = loader.HandledClick;
                handled?.Invoke(loader, fields.Length == 4
                    ? new ClickEventArgs { adSlotName = fields[1], lineItemId = fields[2], urlString = fields[3] }
                    : new ClickEventArgs());
                break;
            case NativeMessageType.FailedHandleClick:
                var failedClick = loader.FailedHandleClick;
                failedClick?.Invoke(loader, fields.Length == 5
                    ? new ClickEventArgs { adSlotName = fields[1], lineItemId = fields[2], urlString = fields[3], errorMessage = fields[4] }
                    : new ClickEventArgs());
                break;
        }
    }

    /// <summary>Forgets every registered loader (tests).</summary>
    internal static void ResetRegistry() => ExistingLoaders.dictionary.Clear();

    public void loadCustomContent(string adSlotName)
    {
        SlotName = adSlotName;
        LoadCustomContent(Handle, adSlotName);
    }

    /// <summary>
    /// The items of a loaded message (hash|slot|line:slot:base64|…). Every item is checked before any is made, so a
    /// malformed message raises and leaves no item behind to be reclaimed undisposed.
    /// </summary>
    /// <exception cref="FormatException">Fewer than two fields, an item of fewer than three parts, or a payload that is not Base64.</exception>
    public ContentLoadedEventArgs CreateCustomContent(string message)
    {
        var fields = NativeMessage.Fields(message, '|');
        NativeMessage.Require(fields, 2, nameof(CustomContentLoader), NativeMessageType.ContentLoaded);
        var parts = new (string LineItemId, string SlotName, string Payload)[fields.Length - 2];
        for (var i = 2; i < fields.Length; i++)
        {
            var item = fields[i].Split(':');
            if (item.Length < 3)
            {
                throw new FormatException("Custom content item " + (i - 2) + " has " + item.Length + " of its three parts.");
            }

            parts[i - 2] = (item[0], item[1], Encoding.UTF8.GetString(Convert.FromBase64String(item[2])));
        }

        var contents = new CustomContent[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            EngineLog.Log(parts[i].Payload);
            contents[i] = new CustomContent(this, parts[i].LineItemId, parts[i].SlotName, parts[i].Payload);
        }

        return new ContentLoadedEventArgs { customContents = contents };
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing)
        {
            return;
        }

        DestroyCustomContentLoader(Handle);
        ExistingLoaders.Remove(Handle);
        disposed = true;
    }

    /// <summary>What a load answer carries.</summary>
    public sealed class ContentLoadedEventArgs : EventArgs
    {
        public CustomContent[]? customContents { get; internal set; }

        public string? errorMessage { get; internal set; }

        public string? adSlotName { get; internal set; }
    }

    /// <summary>What a click answer carries.</summary>
    public sealed class ClickEventArgs : EventArgs
    {
        public string? adSlotName { get; internal set; }

        public string? lineItemId { get; internal set; }

        public string? urlString { get; internal set; }

        public string? errorMessage { get; internal set; }
    }
}
