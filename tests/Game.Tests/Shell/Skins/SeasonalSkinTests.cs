/*
 * Drives the seasonal check with small skin tables and a sequence of local times, and looks at the
 * skin worn, the number of theme changes and the stored flags. Each test builds a nested Fixture
 * from (start, end, filler) rows and calls At, which sets the clock and runs the check. Calls to
 * At build on each other, because what one check stores decides what the next one does. One
 * further test parses the dates of the shipped table instead.
 */
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Skins;

/// <summary>The seasonal switch of <see cref="ThemeManager.autoEnableDisableThemes"/> on a set local clock.</summary>
public sealed class SeasonalSkinTests
{
    private const string December = "20 Dec 2024 00:00";
    private const string AfterDecember = "27 Dec 2024 00:00";

    /// <summary>
    /// An absent flag reads as false, so a row never switched and a row stored as false look the
    /// same here.
    /// </summary>
    private static bool Flag(Fixture f, string prefix, int id) => f.Store.GetBool(prefix + id, false);

    [Fact]
    public void The_december_window_switches_its_skin_on_once_and_back_once_to_the_last_hand_picked_skin()
    {
        // A row's position is its id: the December window is skin 1, and the undated rows 2 and 3
        // are there to be chosen by hand.
        using var f = new Fixture(("", "", false), (December, AfterDecember, true), ("", "", false), ("", "", false));
        // Skin 3 is stored as the last hand-picked one while skin 0 is worn, so the switch back
        // can be told from a return to the skin worn before.
        f.Store.SetInt(SkinManager.LAST_HAND_SELECTED_SKIN_KEY, 3, false);

        f.At("19 Dec 2024 23:59");
        Assert.Equal((0, 0, true), (f.Skin, f.Changes, f.Row(1).isFiller));

        f.At("21 Dec 2024 10:00");
        Assert.Equal((1, 1, false), (f.Skin, f.Changes, f.Row(1).isFiller));
        Assert.True(Flag(f, ThemeManager.AutoEnabledPrefix, 1));
        Assert.Equal(1, f.Themes.GetThemeId());

        // Seen again inside the window: nothing changes; nor does the window's last minute.
        f.At("22 Dec 2024 18:30");
        f.At("26 Dec 2024 23:59");
        Assert.Equal((1, 1), (f.Skin, f.Changes));

        // One minute past the end is the first check outside the window: the skin goes from 1 back
        // to 3 and the change count from 1 to 2.
        f.At("27 Dec 2024 00:01");
        Assert.Equal((3, 2), (f.Skin, f.Changes));
        Assert.True(Flag(f, ThemeManager.AutoDisabledPrefix, 1));

        f.At("28 Dec 2024 09:00");
        Assert.Equal((3, 2, false), (f.Skin, f.Changes, f.Row(1).isFiller));
    }

    [Fact]
    public void A_player_who_changed_skin_during_the_window_keeps_it_after_the_window()
    {
        using var f = new Fixture(("", "", false), (December, AfterDecember, true), ("", "", false));
        f.At("21 Dec 2024 10:00");
        Assert.Equal(1, f.Skin);

        // The switch back applies only while the seasonal skin is still worn. With skin 2 chosen
        // by hand, the count stays 1 and no disabled flag is stored.
        f.Skins.SetSkin(2);
        f.At("27 Dec 2024 12:00");

        Assert.Equal((2, 1), (f.Skin, f.Changes));
        Assert.False(Flag(f, ThemeManager.AutoDisabledPrefix, 1));
    }

    [Fact]
    public void A_window_never_seen_open_never_switches_on_and_its_skin_is_a_filler_only_before_it()
    {
        using var f = new Fixture(("", "", false), (December, AfterDecember, true));

        f.At("01 Dec 2024 00:00");
        Assert.True(f.Row(1).isFiller);

        // The first check after the start finds the window already over: the row is no longer a
        // filler, but without an enabled flag there is neither a switch on nor a switch back.
        f.At("02 Jan 2025 00:00");
        Assert.Equal((0, 0, false), (f.Skin, f.Changes, f.Row(1).isFiller));
        Assert.False(Flag(f, ThemeManager.AutoEnabledPrefix, 1));
    }

    [Fact]
    public void Only_an_end_switches_on_before_it_and_back_after_it_and_only_a_start_never_switches_back()
    {
        // A row with only an end counts as open from the beginning, so the first check already
        // wears it; after the end, skin 0 returns because no other skin was picked by hand.
        using var ending = new Fixture(("", "", false), ("", "10 Jan 2025 00:00", false));
        ending.At("05 Jan 2025 00:00");
        Assert.Equal((1, false), (ending.Skin, ending.Row(1).isFiller));
        ending.At("10 Jan 2025 00:01");
        Assert.Equal(0, ending.Skin);

        using var starting = new Fixture(("", "", false), ("01 Mar 2025 00:00", "", true));
        starting.At("28 Feb 2025 23:00");
        Assert.Equal((0, true), (starting.Skin, starting.Row(1).isFiller));
        starting.At("01 Mar 2025 08:00");
        Assert.Equal((1, false), (starting.Skin, starting.Row(1).isFiller));
        // A date close to the end of the calendar shows that a missing end does not close the
        // window.
        starting.At("31 Dec 9998 23:00");
        Assert.Equal(1, starting.Skin);
        Assert.False(Flag(starting, ThemeManager.AutoDisabledPrefix, 1));
    }

    [Fact]
    public void With_two_windows_open_at_once_the_later_row_is_worn()
    {
        using var f = new Fixture(("", "", false), (December, AfterDecember, true), ("15 Dec 2024 00:00", "31 Dec 2024 00:00", true));

        f.At("21 Dec 2024 10:00");

        // Rows are handled in table order within one check: skin 1 goes on, then skin 2 replaces
        // it, which makes two changes and sets both enabled flags.
        Assert.Equal((2, 2), (f.Skin, f.Changes));
        Assert.True(Flag(f, ThemeManager.AutoEnabledPrefix, 1) && Flag(f, ThemeManager.AutoEnabledPrefix, 2));
    }

    /// <summary>
    /// The cases break the form in turn by an unknown month name, by another date order, by a
    /// one-digit day and by a one-digit hour. One bad date is enough to make the row undated, even
    /// if the other date is valid.
    /// </summary>
    [Theory]
    [InlineData("31 Foo 2024 00:00", AfterDecember, true)]
    [InlineData(December, "2024-12-27 00:00", false)]
    [InlineData("1 Dec 2024 00:00", "", true)]
    [InlineData("20 Dec 2024 9:00", "", true)]
    public void A_date_not_in_the_exact_form_is_logged_once_per_check_and_its_row_counts_as_undated(string start, string end, bool filler)
    {
        using var f = new Fixture(("", "", false), (start, end, filler));

        f.At("21 Dec 2024 10:00");
        f.At("28 Dec 2024 10:00");

        // The filler value stays as the table gave it, true or false, because an undated row is
        // left alone by the check.
        Assert.Equal((0, 0, filler), (f.Skin, f.Changes, f.Row(1).isFiller));
        // Two checks give two messages for the same row, so the report is made once per check and
        // not once per start.
        Assert.Equal(2, f.Errors.Count(m => m.Contains("Skin 1 has a seasonal window that is not in the form \"dd MMM yyyy HH:mm\"", StringComparison.Ordinal)));
        Assert.False(Flag(f, ThemeManager.AutoEnabledPrefix, 1));
    }

    [Fact]
    public void The_shipped_windows_parse_exactly()
    {
        foreach (var row in ShippedTable().skinData)
        {
            // The second argument is the fallback for a date that is not given: the earliest
            // moment for a start and the latest for an end, which leaves that side open.
            Assert.True(ThemeManager.TryParseWindowDate(row.startDate, DateTime.MinValue, out _), row.startDate);
            Assert.True(ThemeManager.TryParseWindowDate(row.endDate, DateTime.MaxValue, out _), row.endDate);
        }
    }

    private static SkinGenerator ShippedTable() => SkinTableReader.Read(Content.ShippedResources.Store.LoadText(SkinGenerator.Resource)!);

    /// <summary>
    /// Opens the protected members of the base fixture to the tests. Services start in the
    /// constructor, after the base has written the table and created the host that reads it.
    /// </summary>
    private sealed class Fixture : SkinFixture
    {
        public Fixture(params (string Start, string End, bool Filler)[] rows)
            : base(Table(rows))
        {
            StartServices();
        }

        public Velmora.Framework.Services.Persistence.PersistencyService Store => Db;

        public new SkinManager Skins => base.Skins;

        public new ThemeManager Themes => base.Themes;

        public int Skin => Skins.GetSkinId();

        public int Changes => ThemeChanges;

        public IEnumerable<string> Errors => Log.Messages(LogChannel.Error);

        /// <summary>
        /// Indexing by id works because the table built by the base numbers its rows from 0 in
        /// order.
        /// </summary>
        public SkinGenerator.SkinData Row(int id) => Skins.GetSkinGenerator().skinData[id];

        /// <summary>The local clock reads <paramref name="local"/> and the game resumes (the check runs).</summary>
        public void At(string local)
        {
            // The time must have the exact form "dd MMM yyyy HH:mm"; another form throws here,
            // before the check runs.
            LocalTime(local);
            Themes.autoEnableDisableThemes();
        }
    }
}
