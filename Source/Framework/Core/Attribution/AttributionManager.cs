using System.Globalization;
using System.Text;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Attribution;

/// <summary>How the 64 conversion values are spent: four attribution events times 16 sessions, event index in the top 2 bits.</summary>
/// <remarks>Process-wide, made on first use, main thread only.</remarks>
public sealed class AttributionManager
{
    /// <summary>The event key the SKAdNetwork provider sends itself at first start; it takes the value 0.</summary>
    public const string FirstInstallEventKey = "f6e0c134-47f3-4b02-b86b-2070fbb126f3";

    private const int TableWidth = 90;
    private const string RowFormat = "{0,15} {1,10} {2,16} {3,16} {4,8} {5,10} \n";

    private static AttributionManager? instance;

    private readonly Logger _logger = Logger.Factory.Create(typeof(AttributionManager));
    private readonly AttributionEvent[] _events;

    private AttributionManager()
    {
        _events = Enum.GetValues<AttributionEvent>();
        TotalSessionCount = MaxCvCount / _events.Length;
        _logger.Debug("Event Enum Names: {0}, Total Session Count: {1} and Max CV Count: {2}",
            string.Join(", ", _events.Select(e => e.ToString())), TotalSessionCount, MaxCvCount);
    }

    public static AttributionManager Instance => instance ??= new AttributionManager();

    public int MaxCvCount => AttributonServiceConsts.MaxCvValue + 1;

    public int TotalSessionCount { get; set; }

    public int MaxSessionValue => TotalSessionCount - 1;

    /// <summary>Raises when the values cannot be shared evenly between the events.</summary>
    public void Validate()
    {
        if (MaxCvCount % _events.Length != 0)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "AttributionEvent enum events count is not dividable of Max CV Value: {0}", MaxCvCount));
        }
    }

    /// <summary>"SessionCount_3", "RevenueGt399_15"; the session count of session 0 is the first-install key.</summary>
    public string GetAttributionEventName(AttributionEvent attributionEvent, int session)
    {
        if (attributionEvent == AttributionEvent.SessionCount && session == 0)
        {
            return FirstInstallEventKey;
        }

        return attributionEvent + "_" + session.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The session plus the event's position times the sessions per event; a session out of range raises.</summary>
    public int GetCvValue(AttributionEvent attributionEvent, int session)
    {
        if (session < 0 || session > MaxSessionValue)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Session number should be between 0 and {0}", MaxSessionValue));
        }

        var index = Array.IndexOf(_events, attributionEvent);
        if (index < 0)
        {
            // A value outside the enumeration would give a negative conversion value.
            throw new ArgumentException("Unknown attribution event: " + (int)attributionEvent);
        }

        return session + (index * TotalSessionCount);
    }

    public bool IsInPriceRange(AttributionEvent attributionEvent, decimal price) => attributionEvent.IsInPriceRange(price);

    /// <summary>The first revenue band, in value order, that holds the price; the bands cover every price.</summary>
    public AttributionEvent? GetEligibleRevenueEvent(decimal price)
    {
        foreach (var attributionEvent in _events)
        {
            if (attributionEvent.IsInPriceRange(price))
            {
                return attributionEvent;
            }
        }

        return null;
    }

    /// <summary>Event name to conversion value, all 64 of them, for the SKAdNetwork provider's section; logs the table at Debug.</summary>
    public Dictionary<string, object> GetAttributionEventMap()
    {
        var map = new Dictionary<string, object>();
        var table = new StringBuilder();
        table.Append("\n== Beginning Of Attribution Event Map ".PadRight(TableWidth, '=')).Append('\n');
        table.Append(string.Format(CultureInfo.InvariantCulture, RowFormat, "revenue", "sessions", "Bits (First 2)", "Bits (Last 4)", "CV", "CV Value"));
        for (var index = 0; index < _events.Length; index++)
        {
            var attributionEvent = _events[index];
            for (var session = 0; session < TotalSessionCount; session++)
            {
                var value = GetCvValue(attributionEvent, session);
                map[GetAttributionEventName(attributionEvent, session)] = value;
                table.Append(string.Format(CultureInfo.InvariantCulture, RowFormat,
                    attributionEvent.ToGraphName(),
                    session,
                    Convert.ToString(index, 2).PadLeft(2, '0'),
                    Convert.ToString(session, 2).PadLeft(4, '0'),
                    Convert.ToString(value, 2).PadLeft(6, '0'),
                    value));
            }
        }

        table.Append("== End Of Attribution Event Map ".PadRight(TableWidth, '=')).Append('\n');
        _logger.Debug(table.ToString());
        return map;
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => instance = null;
}
