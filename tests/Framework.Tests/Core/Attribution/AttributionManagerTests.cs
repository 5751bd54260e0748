/*
 * Checks how an event and a session number become one six-bit conversion value, calling the shared
 * AttributionManager instance directly. The value is the event number times 16 plus the session,
 * so four events and sixteen sessions fill 0 to 63 without gaps. The tests see that layout through
 * the key-to-value map, the refusals of GetCvValue, the logged table and the price bands that pick
 * a revenue event. The names from ToGraphName are the ones shown in the table's revenue column.
 */
using System.Globalization;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Attribution;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class AttributionManagerTests : FrameworkStateTest
{
    /// <summary>
    /// Key that holds value 0 in place of SessionCount_0, which the map must not contain.
    /// </summary>
    private const string FirstInstallKey = "f6e0c134-47f3-4b02-b86b-2070fbb126f3";

    [Fact]
    public void The_map_spends_all_64_values_with_the_event_in_the_top_two_bits()
    {
        var map = AttributionManager.Instance.GetAttributionEventMap();

        Assert.Equal(64, map.Count);
        // Comparing the sorted values with 0 to 63 shows that none is missing or used twice; the
        // count alone would accept duplicates.
        Assert.Equal(Enumerable.Range(0, 64), map.Values.Cast<int>().Order());
        Assert.Equal(0, map[FirstInstallKey]);
        Assert.Equal(1, map["SessionCount_1"]);
        Assert.Equal(15, map["SessionCount_15"]);
        Assert.Equal(16, map["RevenueLte199_0"]);
        // Event 2 in session 5 gives 2 * 16 + 5 = 37.
        Assert.Equal(37, map["RevenueLte399_5"]);
        Assert.Equal(63, map["RevenueGt399_15"]);
        Assert.False(map.ContainsKey("SessionCount_0"));
        Assert.Equal(16, AttributionManager.Instance.TotalSessionCount);
        Assert.Equal(15, AttributionManager.Instance.MaxSessionValue);
        AttributionManager.Instance.Validate();
    }

    /// <summary>
    /// Session 16 no longer fits in four bits: 2 * 16 + 16 = 48 would collide with RevenueGt399_0,
    /// so it has to be refused.
    /// </summary>
    [Theory]
    [InlineData(AttributionEvent.RevenueLte399, 16, "Session number should be between 0 and 15")]
    [InlineData(AttributionEvent.SessionCount, -1, "Session number should be between 0 and 15")]
    [InlineData((AttributionEvent)7, 3, "Unknown attribution event: 7")]
    public void A_session_out_of_range_or_an_unknown_event_has_no_conversion_value(AttributionEvent attributionEvent, int session, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => AttributionManager.Instance.GetCvValue(attributionEvent, session));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void The_map_is_logged_as_a_table_at_debug()
    {
        using var log = new LogCapture();
        LogEverything();

        AttributionManager.Instance.GetAttributionEventMap();

        var text = log.Messages(LogChannel.Log).Single(m => m.Contains("Beginning Of Attribution Event Map", StringComparison.Ordinal));
        // Row 0 is left unchecked; then come the title, the column heads, 64 rows at 3 to 66, the
        // closing rule at 67 and an empty piece after the last newline.
        var lines = text.Split('\n');
        Assert.Equal("== Beginning Of Attribution Event Map ===================================================", lines[1]);
        Assert.Equal("        revenue   sessions   Bits (First 2)    Bits (Last 4)       CV   CV Value ", lines[2]);
        // The row for value v sits at 3 + v; 37 is 100101, split into event bits 10 and session
        // bits 0101.
        Assert.Equal("  >1.99$<=3.99$          5               10             0101   100101         37 ", lines[3 + 37]);
        Assert.Equal("              0          0               00             0000   000000          0 ", lines[3]);
        Assert.StartsWith("== End Of Attribution Event Map ===", lines[67], StringComparison.Ordinal);
        Assert.Equal(90, lines[67].Length);
        Assert.Equal(string.Empty, lines[68]);
    }

    /// <summary>
    /// An upper bound belongs to its own band and the next band starts right above it, so 1.995 is
    /// already in the second. Zero and negative prices fall in the lowest band.
    /// </summary>
    [Theory]
    [InlineData("1.99", AttributionEvent.RevenueLte199)]
    [InlineData("1.995", AttributionEvent.RevenueLte399)]
    [InlineData("3.99", AttributionEvent.RevenueLte399)]
    [InlineData("3.991", AttributionEvent.RevenueGt399)]
    [InlineData("0", AttributionEvent.RevenueLte199)]
    [InlineData("-1", AttributionEvent.RevenueLte199)]
    [InlineData("1000000", AttributionEvent.RevenueGt399)]
    public void Every_price_falls_in_exactly_one_revenue_band(string price, AttributionEvent band)
    {
        var value = decimal.Parse(price, CultureInfo.InvariantCulture);

        Assert.Equal(band, AttributionManager.Instance.GetEligibleRevenueEvent(value));
        // Trying each defined event also shows that SessionCount matches no price.
        Assert.Single(Enum.GetValues<AttributionEvent>(), e => AttributionManager.Instance.IsInPriceRange(e, value));
    }

    [Theory]
    [InlineData(AttributionEvent.SessionCount, "0")]
    [InlineData(AttributionEvent.RevenueLte199, "<=1.99$")]
    [InlineData(AttributionEvent.RevenueLte399, ">1.99$<=3.99$")]
    [InlineData(AttributionEvent.RevenueGt399, ">3.99$")]
    [InlineData((AttributionEvent)7, "")]
    public void Each_event_has_its_table_name(AttributionEvent attributionEvent, string name)
    {
        Assert.Equal(name, attributionEvent.ToGraphName());
    }
}
