using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.Attribution;

/// <summary>Writes what install attribution reads: the SKAdNetwork window and the table of conversion values.</summary>
/// <remarks>Runs first of the game's initializers; like every context writer, it keeps a value a key already holds.</remarks>
public sealed class PALXAttributionContextInitializer : IContextInitializer
{
    public const string ContextName = "ctx/core-attribution";
    public const string KeySkanAttrWindowTimeLimit = "skan-attr-window-time-limit";
    public const string KeySkanCustomEventMap = "skan-custom-event-map";

    /// <summary>One day, in seconds.</summary>
    public const int SkanAttrWindowTimeLimitSeconds = 86400;

    public void Initialize() =>
        ContextBuilder.Create()
            .BeginContext(ContextName)
            .PutData(KeySkanAttrWindowTimeLimit, SkanAttrWindowTimeLimitSeconds, false)
            .PutData(KeySkanCustomEventMap, AttributionManager.Instance.GetAttributionEventMap(), false)
            .EndContext();
}
