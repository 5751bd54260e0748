using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The analytics SDK instance behind the <c>VqA</c> facade.</summary>
/// <remarks>
/// So far only what the records and the upload need of it: which records are attribution-id records, and the
/// names of its files.
/// </remarks>
public class VqAnalytics
{
    /// <summary>The store file's name.</summary>
    public const string Filename = "velmor_analytics_store";

    /// <summary>The event buffer file's name.</summary>
    public const string BufferFilename = "velmor_analytics_buffer";

    /// <summary>Store key that is "True" once the install record has been queued.</summary>
    public const string IsInstallSent = "installSent";

    /// <summary>The event name of attribution-id records.</summary>
    internal const string EventIdMapping = "id_mapping";

    /// <summary>The field of attribution-id records that carries the attribution id when no provider has named its own.</summary>
    public const string DefaultAttributionIdField = "adid";

    private static readonly Logger s_logger = Logger.Factory.Create(typeof(VqAnalytics));
    private static string? s_attributionIdField;

    /// <summary>True for an Event-type record whose "ev" detail is "id_mapping"; such records go to the collector's "/id-mapping".</summary>
    public static bool IsAttributionEvent(Event? record) =>
        record != null
        && record.e == "c"
        && record.d != null
        && record.d.TryGetValue("ev", out var name)
        && name == EventIdMapping;

    /// <summary>Names the field of the attribution provider's id in attribution-id records; the first name given stays.</summary>
    public static void SetAttributionIdField(string field)
    {
        if (s_attributionIdField != null)
        {
            s_logger.Warn("Attribution Id Field cannot be sending twice.");
            return;
        }

        s_logger.Debug("Attribution ID Field changed to '{0}'", field);
        s_attributionIdField = field;
    }

    /// <summary>The field named by the attribution provider, else "adid".</summary>
    public static string GetAttributionIdField() => s_attributionIdField ?? DefaultAttributionIdField;

    internal static void ResetAttributionIdFieldForTests() => s_attributionIdField = null;
}
