/*
 * Checks the static helpers of the global Util class: number ranges, colours, timestamps, delayed
 * calls, grid positions, device folders and the ground area of a camera. A TestHost made for each
 * test supplies the frames and the clock, and delayed calls run only as a test steps it. Util is
 * written with global:: throughout, because inside this namespace the bare name would mean the
 * namespace Tumbra.Game.Tests.Shell.Util.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Util;

public sealed class UtilTests : IDisposable
{
    private readonly TestHost _host = new();

    public UtilTests() => SceneAttachment.ResetForTests();

    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
    }

    /// <summary>
    /// Both ends are inclusive and hold as many numbers as the range. With (range - 1) / 2 on
    /// either side and both ends rounded up, range 4 around 10 gives 8.5 and 11.5, so 9 to 12; an
    /// even range therefore has one more number above the centre than below it.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 9, 12)]
    [InlineData(3, 10, 9, 11)]
    [InlineData(1, 7, 7, 7)]
    [InlineData(6, 0, -2, 3)]
    public void The_range_around_a_centre_runs_from_the_ceiling_of_its_half_below_to_that_above(int range, int center, int min, int max)
    {
        Assert.Equal((min, max), (global::Util.GetMinForRange(range, center), global::Util.GetMaxForRange(range, center)));
    }

    [Fact]
    public void Colours_go_to_six_hex_digits_without_alpha_and_back_with_alpha_one()
    {
        // The alpha of 17 leaves no trace in the text, so converting back can only give an alpha
        // of one.
        Assert.Equal("FF8000", global::Util.ColorToHex(new Color32(255, 128, 0, 17)));
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), global::Util.HexToColor("FF8000"));
        // Lower-case digits are read as well, but the text that comes out is upper case.
        Assert.Equal("0A0B0C", global::Util.ColorToHex(Color32.FromColor(global::Util.HexToColor("0a0b0c"))));
        Assert.Throws<FormatException>(() => global::Util.HexToColor("FF80"));
        Assert.Throws<FormatException>(() => global::Util.HexToColor("GG8000"));
    }

    [Fact]
    public void Times_are_whole_unix_seconds_of_the_framework_clock_a_local_time_converted_first()
    {
        // The 999 milliseconds show that the time is cut down to the whole second; rounding would
        // give 1,709,294,401.
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = new DateTime(2024, 3, 1, 12, 0, 0, 999, DateTimeKind.Utc) };
        // A fixed zone two hours ahead of UTC keeps the result independent of the machine: 14:00
        // there is 12:00 UTC. A time of unspecified kind is taken as local and gives the same
        // second.
        DateTimeUtils.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

        Assert.Equal(1_709_294_400L, global::Util.GetTime());
        Assert.Equal(1_709_294_400L, global::Util.GetTimestampFromDateTime(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(1_709_294_400L, global::Util.GetTimestampFromDateTime(new DateTime(2024, 3, 1, 14, 0, 0, DateTimeKind.Local)));
        Assert.Equal(1_709_294_400L, global::Util.GetTimestampFromDateTime(new DateTime(2024, 3, 1, 14, 0, 0, DateTimeKind.Unspecified)));
        Assert.Equal(60, global::Util.ONEMINUTE);
    }

    [Fact]
    public void A_call_delayed_by_no_frame_runs_inside_the_call_and_one_by_frames_after_that_many()
    {
        var ran = new List<string>();
        global::Util.FrameDelayedCall(0, () => ran.Add("now"));
        // No step has been made yet, so the call must have run before FrameDelayedCall returned.
        Assert.Equal(["now"], ran);

        global::Util.FrameDelayedCall(2, () => ran.Add("two"));
        _host.Step();
        Assert.Equal(["now"], ran);
        _host.Step();
        Assert.Equal(["now", "two"], ran);
    }

    [Fact]
    public void A_delayed_call_made_by_a_screen_runs_in_scaled_time_after_the_screen_is_gone()
    {
        var navigator = new SceneObject("Screens");
        navigator.AddBehaviour<Canvas>();
        var menus = navigator.AddBehaviour<MenuManager>();
        var first = Screen(navigator, MenuType.Main);
        Screen(navigator, MenuType.Settings);
        menus._rootMenu = first;
        _host.Step();

        var ran = 0;
        // The call is made while the first screen is showing. Presenting the settings screen then
        // deactivates the first one, so the call must not depend on that screen staying active.
        global::Util.DelayedCall(0.5f, () => ran++);
        menus.PresentMenu(MenuType.Settings);
        Assert.False(first.SceneObject.ActiveSelf);

        // A full second at time scale 0 must not count towards the delay. After that 0.55 seconds
        // at normal scale pass the half second, and one more second shows that the call runs only
        // once.
        _host.Runtime.Clock.TimeScale = 0f;
        _host.StepSeconds(1);
        Assert.Equal(0, ran);
        _host.Runtime.Clock.TimeScale = 1f;
        _host.StepSeconds(0.55);
        Assert.Equal(1, ran);
        _host.StepSeconds(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Grid_cells_count_right_and_down_from_the_top_left_corner()
    {
        // For column 1 and row 2, a cell of 100 and a gap of 30 make a pitch of 130, and the extra
        // 50 leads to the middle of the cell. So x is 10 + 130 + 50 = 190, and y, counted down
        // from 500, is 500 - 260 - 50 = 190.
        Assert.Equal(new Vector3(10f + 130f + 50f, 500f - 260f - 50f, 0f), global::Util.GetPositionForGridIndex(1, 2, 10f, 500f, 100f, 30f));
    }

    [Fact]
    public void The_devices_folders_are_the_root_the_runs_data_folder_and_the_free_bytes_of_its_drive()
    {
        Assert.Equal("/", global::Util.GetSystemRootDirectoryPath());
        Assert.Equal(_host.DataFolder, global::Util.GetSystemDataDirectoryPath());
        Assert.True(global::Util.GetAvailableBytes(_host.DataFolder) > 0);
    }

    [Fact]
    public void The_ground_area_of_a_camera_spans_its_view_across()
    {
        var camera = new SceneObject("Main Camera").AddBehaviour<Camera>();
        camera.OrthographicSize = 8f;
        camera.SceneObject.Position = new Vector3(1f, 0f, -10f);

        var area = global::Util.GetScreen(camera, 10f);

        // A half height of 8 goes with a half width of 4.5 in the host's view, so the area starts
        // at 1 - 4.5 = -3.5 and is 9 wide.
        Assert.Equal(1f - (4.5f * 1f), area.X, 3);
        Assert.Equal(9f, area.Width, 3);
        Assert.Equal((0f, 0f), (area.Y, area.Height)); // this camera looks along z at the x-y plane
    }

    private static BareScreen Screen(SceneObject navigator, MenuType type)
    {
        var obj = new SceneObject(type + "Screen");
        obj.SetParent(navigator, keepWorldPlacement: false);
        var screen = obj.AddBehaviour(new BareScreen { type = type });
        // Screens are handed back inactive, so that one is seen only once the menu manager shows
        // it.
        obj.SetActive(false);
        return screen;
    }
}
