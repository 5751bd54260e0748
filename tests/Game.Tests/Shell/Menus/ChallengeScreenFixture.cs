using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The challenge screens headless with the window's screens: the grid, the daily levels, the result screens.</summary>
public abstract class ChallengeScreenFixture : InGameScreenFixture
{
    /// <summary>The colours of the first theme's challenge screen, as the theme table gives them.</summary>
    protected static readonly Color NormalUnlocked = Hex("#3A86FF");

    protected static readonly Color NormalLocked = Hex("#7897C5");

    protected static readonly Color HardUnlocked = Hex("#E63946");

    protected static readonly Color HardLocked = Hex("#B57C84");

    protected static readonly Color DailyUnlocked = Hex("#FFB627");

    protected static readonly Color DailyLocked = Hex("#BDA87A");

    protected ChallengeMenu Challenge => (ChallengeMenu)Session.Menus.Menus[MenuType.Challenge];

    protected static ChallengeManager Challenges => GameServices.GetChallengeManager();

    protected static DailyChallengeManager Daily => GameServices.GetDailyChallengeManager();

    /// <summary>Shows the challenge screen as the main screen does, and runs its frame.</summary>
    protected ChallengeMenu ShowChallenge()
    {
        Session.Menus.PresentMenu(MenuType.Challenge);
        Session.StepFixed();
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);
        return Challenge;
    }

    /// <summary>The positions whose level button exists now.</summary>
    protected List<int> LiveButtons() =>
        Enumerable.Range(0, Challenge.buttons!.Count).Where(p => Challenge.buttons[p] != null).ToList();

    /// <summary>A level button's look: locked (lock on, number off), its number, its shape colour, whether it takes taps.</summary>
    protected static (bool Locked, string? Number, Color Shape, bool Interactable) Look(SceneObject button)
    {
        var children = button.Children;
        Assert.False(children[2].ActiveSelf);
        var number = children[3].ActiveSelf ? children[3].GetBehaviour<UiText>()!.Text.Replace("<b>", string.Empty).Replace("</b>", string.Empty) : null;
        Assert.Equal(children[1].ActiveSelf, !children[3].ActiveSelf);
        return (children[1].ActiveSelf, number, children[0].GetBehaviour<UiImage>()!.Color, button.GetBehaviour<UiButton>()!.Interactable);
    }

    /// <summary>How many of a level button's three stars are yellow.</summary>
    protected static int YellowStars(SceneObject button) =>
        button.Children[4].GetBehaviour<StarController>()!.StarImages.Count(i => i.Color == StarController.YellowColor);

    /// <summary>Three stars on the first <paramref name="levels"/> levels of a set, as winning them would leave it.</summary>
    protected static void Win(ChallengeType type, int levels)
    {
        for (var id = 1; id <= levels; id++)
        {
            Challenges.SetChallengeData(id, 3, type);
        }
    }

    protected List<(string Name, IReadOnlyDictionary<string, string> Payload)> Events(string name) =>
        Session.Analytics.Events.Where(e => e.Name == name).Select(e => (e.Name, (IReadOnlyDictionary<string, string>)e.Payload)).ToList();

    protected static void AssertColour(Color expected, Color actual) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 0.005f && MathF.Abs(expected.G - actual.G) < 0.005f && MathF.Abs(expected.B - actual.B) < 0.005f,
            "expected " + expected + ", got " + actual);

    protected static Color Hex(string hex)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
