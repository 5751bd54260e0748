/*
 * Checks the small interface widgets one by one: counting text, stars, page dots, coin burst, busy
 * indicator and icon group. Each test puts the widget on a bare scene object, calls it, steps the
 * host where the widget needs time, and reads the resulting text, colour or active state. The busy
 * indicator and the random source are reached through static members, so their state outlives a
 * single test and has to be set up or cleared around it.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ui;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The busy indicator test begins with no indicator in existence, which holds only if none is
    /// remembered from an earlier test.
    /// </summary>
    public SmallWidgetTests() => LoadingCircle.ResetForTests();

    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
    }

    [Fact]
    public void A_number_asked_for_10_then_mid_count_for_5_ends_at_5_and_never_shows_more_after_the_second_ask()
    {
        var obj = new SceneObject("Score");
        var text = obj.AddBehaviour<UiText>();
        text.Text = "0";
        var animated = obj.AddBehaviour<AnimatedText>();
        Assert.Same(text, animated.animatedText);

        animated.SetInt(10);
        _host.StepSeconds(0.2);
        var mid = int.Parse(text.Text);
        // Strictly between 0 and 5, so the second request arrives mid-count and still has to count
        // upwards.
        Assert.InRange(mid, 1, 4);

        animated.SetInt(5);
        var shown = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            shown.Add(int.Parse(text.Text));
        }

        Assert.Equal(5, animated.targetValue);
        Assert.Equal(5, shown[^1]);
        // The lower bound shows that the new count goes on from the number on screen and not from
        // 0; the upper bound shows that the first count no longer drives the text towards 10.
        Assert.All(shown, n => Assert.InRange(n, mid, 5));
    }

    [Fact]
    public void A_number_counts_down_too_and_a_text_without_a_number_counts_from_zero()
    {
        var text = new SceneObject("Stars").AddBehaviour<UiText>();
        // A dash does not parse as a number, so the count has no starting value to read from the
        // text.
        text.Text = "-";
        var animated = text.SceneObject.AddBehaviour(new AnimatedText { animDuration = 0.25f });
        animated.SetInt(30);
        // Slightly longer than the 0.25 second duration, so the count has finished.
        _host.StepSeconds(0.3);
        Assert.Equal("30", text.Text);

        animated.SetInt(12);
        _host.StepSeconds(0.3);
        Assert.Equal("12", text.Text);
    }

    [Theory]
    [InlineData(0, "GGG")]
    [InlineData(1, "YGG")]
    [InlineData(2, "YYG")]
    [InlineData(3, "YYY")]
    public void Stars_are_grey_then_the_first_ones_of_the_count_yellow(int count, string expected)
    {
        var images = Enumerable.Range(0, 3).Select(i => new SceneObject("Star" + i).AddBehaviour<UiImage>()).ToArray();
        var stars = new SceneObject("Stars").AddBehaviour(new StarController { StarImages = images });
        // All three are lit first, so that a lower count has to turn stars back to grey and not
        // just leave them untouched.
        stars.SetStar(3);

        stars.SetStar(count);

        var yellow = new Color(1f, 0.58f, 0.01f, 1f);
        var grey = new Color(0.85f, 0.85f, 0.85f, 1f);
        // Any colour other than the two exact ones becomes "?", which matches no expected text.
        Assert.Equal(expected, string.Concat(images.Select(i => i.Color == yellow ? "Y" : i.Color == grey ? "G" : "?")));
    }

    [Fact]
    public void The_page_dots_light_page_1_when_made_then_the_page_asked_for()
    {
        var images = Enumerable.Range(0, 3).Select(i => new SceneObject("Dot" + i).AddBehaviour<UiImage>()).ToArray();
        var dark = new Color(116f / 255f, 121f / 255f, 134f / 255f, 1f);
        var light = new Color(193f / 255f, 196f / 255f, 192f / 255f, 1f);

        var panel = new SceneObject("Indicator").AddBehaviour(new IndicatorPanel { indicatorImages = images });
        // The active dot is the dark one. Pages count from 0, so page 1 is the middle dot.
        Assert.Equal([light, dark, light], images.Select(i => i.Color));

        panel.SetIndicatorActive(2);
        Assert.Equal([light, light, dark], images.Select(i => i.Color));
        panel.SetIndicator(0);
        Assert.Equal([dark, light, light], images.Select(i => i.Color));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_coin_burst_interval_is_drawn_once_in_5_to_8_seconds_and_the_burst_comes_after_it(int seed)
    {
        // Seeded before the controller exists, so its draw is repeatable for each seed.
        RandomSource.Shared = new RandomSource(seed);
        var obj = new SceneObject("Coins");
        // With PlayOnEnable off, only the controller can start the burst, so IsPlaying tells when
        // it did.
        var burst = obj.AddBehaviour(new ParticleBurst { PlayOnEnable = false });
        var coins = obj.AddBehaviour<CoinsController>();
        _host.Step();
        var interval = coins.cooldownTime;
        Assert.InRange(interval, 5f, 8f);
        Assert.Same(burst, coins.particles);

        // Stops 0.1 seconds short of the interval; the next 0.15 seconds carry it just past the
        // end.
        _host.StepSeconds(interval - 0.1);
        Assert.False(burst.IsPlaying);
        _host.StepSeconds(0.15);
        Assert.True(burst.IsPlaying);
        // A timer near zero shows that it restarted with the burst, and the unchanged cooldownTime
        // that no new interval was drawn.
        Assert.InRange(coins.timer, 0f, 0.1f);
        Assert.Equal(interval, coins.cooldownTime);
    }

    [Fact]
    public void The_busy_indicator_hides_when_made_and_shows_and_hides_from_anywhere()
    {
        LoadingCircle.Show(); // none yet: nothing happens
        Assert.False(LoadingCircle.isVisible);

        var obj = new SceneObject("Loading");
        obj.AddBehaviour<LoadingCircle>();
        Assert.False(obj.ActiveSelf);

        LoadingCircle.Show();
        Assert.True(obj.ActiveSelf && LoadingCircle.isVisible);
        LoadingCircle.Hide();
        Assert.False(obj.ActiveSelf || LoadingCircle.isVisible);
    }

    [Fact]
    public void The_icon_group_shows_its_icons_when_it_starts()
    {
        var icons = Enumerable.Range(0, 2).Select(i => new SceneObject("Icon" + i)).ToArray();
        foreach (var icon in icons)
        {
            icon.SetActive(false);
        }

        new SceneObject("Icons").AddBehaviour(new GameIconController { gameIcons = icons });
        // Adding the group changes nothing yet; the icons turn on in the first frame after it.
        Assert.All(icons, i => Assert.False(i.ActiveSelf));
        _host.Step();
        Assert.All(icons, i => Assert.True(i.ActiveSelf));
    }
}
