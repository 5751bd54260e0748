/*
 * Checks how a Session, when constructed over the store on disk, decides between continuing the
 * stored session and opening the next index. The tests move a settable clock, end or seed a
 * session, then open a new Session on the same temp folder; stored values are read back through a
 * freshly opened store, so they prove what reached the disk. The clock has to be installed as the
 * DateTimeUtils provider before a session is made, because the stored start and end times and the
 * session length follow it.
 */
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Analytics.SDK;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

public sealed class SessionTests : FrameworkStateTest
{
    private const long T = 1700000000;

    private readonly TempFolder _folder = new();
    private readonly DebuggableDateTimeProvider _clock = new();

    public SessionTests()
    {
        DateTimeUtils.Provider = _clock;
        SetNow(T);
    }

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    private void SetNow(long seconds) => _clock.UtcNow = DateTimeUtils.FromEpochSeconds(seconds);

    /// <summary>A session opened on the store as the disk holds it, as a new run or a resume sees it.</summary>
    private Session OpenSession() => new(AnalyticsStores.Open(_folder.Path));

    [Fact]
    public void A_fresh_installation_opens_index_1_starting_now_and_writes_it()
    {
        var session = OpenSession();

        Assert.Equal(1, session.GetIndex());
        var stored = AnalyticsStores.Open(_folder.Path);
        Assert.Equal("1", stored.GetString(Session.SessionIndexKey, null));
        Assert.Equal(T, stored.GetLong(Session.SessionStartKey, 0));
        Assert.False(stored.HasKey(Session.LastSessionEndTime));
        SetNow(T + 42);
        Assert.Equal(42, session.GetSessionTime());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(86400, false)]
    public void A_session_reopened_within_300_seconds_of_its_end_continues_otherwise_the_next_index_starts(long away, bool continues)
    {
        var first = OpenSession();
        SetNow(T + 50);
        first.EndSession();
        Assert.Equal(T + 50, AnalyticsStores.Open(_folder.Path).GetLong(Session.LastSessionEndTime, 0));

        SetNow(T + 50 + away);
        var reopened = OpenSession();

        Assert.Equal(continues ? 1 : 2, reopened.GetIndex());
        // With away = 299 the reopening falls at T + 349, so the start stays T and the length is
        // 349; with away = 300 the start moves to T + 350 and the length is 0.
        Assert.Equal(continues ? T : T + 50 + away, AnalyticsStores.Open(_folder.Path).GetLong(Session.SessionStartKey, 0));
        Assert.Equal(continues ? 50 + away : 0, reopened.GetSessionTime());
        Assert.Equal(reopened.GetIndex(), AnalyticsStores.Open(_folder.Path).GetLong(Session.SessionIndexKey, 0));
    }

    [Fact]
    public void Closing_and_reopening_many_times_within_the_window_keeps_one_index_and_one_start()
    {
        var now = T;
        for (var i = 0; i < 20; i++)
        {
            var session = OpenSession();
            Assert.Equal(1, session.GetIndex());
            // A round is 200 s open and 299 s closed, so 20 rounds reach T + 9980 and still count
            // as one session: the window runs from the latest end, not from the start.
            now += 200;
            SetNow(now);
            session.EndSession();
            now += 299;
            SetNow(now);
        }

        Assert.Equal(now - T, OpenSession().GetSessionTime());
    }

    [Fact]
    public void A_stored_end_without_a_stored_start_begins_anew_even_within_the_window()
    {
        var store = AnalyticsStores.Open(_folder.Path);
        store.SetLong(Session.SessionIndexKey, 7, false);
        // The session below reads a newly opened store and still sees index 7, so this write with
        // true must bring the earlier one to disk with it.
        store.SetLong(Session.LastSessionEndTime, T - 10, true);

        var session = OpenSession();

        Assert.Equal(8, session.GetIndex());
        Assert.Equal(T, AnalyticsStores.Open(_folder.Path).GetLong(Session.SessionStartKey, 0));
    }

    [Fact]
    public void A_stored_start_without_a_stored_end_begins_anew_even_seconds_later()
    {
        var store = AnalyticsStores.Open(_folder.Path);
        store.SetLong(Session.SessionIndexKey, 3, false);
        store.SetLong(Session.SessionStartKey, T - 20, true);

        var session = OpenSession();

        Assert.Equal(4, session.GetIndex());
        Assert.Equal(T, AnalyticsStores.Open(_folder.Path).GetLong(Session.SessionStartKey, 0));
    }

    [Fact]
    public void A_clock_set_back_before_the_stored_end_continues_the_session()
    {
        var first = OpenSession();
        SetNow(T + 1000);
        first.EndSession();

        SetNow(T - 5000);
        var session = OpenSession();

        Assert.Equal(1, session.GetIndex());
        // The length is now minus the stored start and is not clamped at zero: (T - 5000) - T =
        // -5000.
        Assert.Equal(-5000, session.GetSessionTime());
    }
}
