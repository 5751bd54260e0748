using System.Numerics;
using System.Text.Json.Nodes;
using MenuSystem;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.Game.Tests.Modes;
using Tumbra.Game.Tests.Views;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.GameConfigService;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>
/// Whole headless sessions with the window's screens, driven by taps where the buttons show: the menus' sounds on a
/// recording audio device, their analytics words, and a rewarded video that is ready or never comes.
/// </summary>
public abstract class MenuScreenFixture : SessionFixture
{
    protected RecordingAudioDevice Sound { get; } = new();

    /// <summary>The sounds played so far with the session time each was asked for.</summary>
    protected List<(string Clip, double At)> Sounds { get; } = new();

    protected MainMenu Menu => (MainMenu)Session.Menus.Menus[MenuType.Main];

    protected EndScreen End => (EndScreen)Session.Menus.Menus[MenuType.EndlessGameOver];

    protected static AdSdk Sdk => AdSdk.Current!;

    /// <summary>
    /// Opens a session with screens; "ModesEnabled" is the A/B variant's value when given (else the default 1); with
    /// <paramref name="video"/> the first rewarded video is waited for, without it none ever loads.
    /// </summary>
    protected GameSession OpenMenus(bool tutorialDone = true, JsonNode? modesEnabled = null, bool video = false, string? dataFolder = null, int seed = 1)
    {
        if (modesEnabled != null)
        {
            Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = () => new RegisteredABTest(new JsonObject { [ConfigKeys.ModesEnabled] = modesEnabled.DeepClone() });
        }

        try
        {
            Open(seed: seed, tutorialDone: tutorialDone, screens: true, dataFolder: dataFolder);
        }
        finally
        {
            Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = null;
        }

        AudioSystem.For(Session.Runtime).SetDevice(Sound);
        Sdk.DefaultScript.LoadFails = !video;
        Sdk.RewardedSeconds = 1f;
        var advertising = GameServices.GetAdvertising();
        // The ad engine starts after back-end calls that the session's unconfigured hosts answer on other threads.
        Session.Host.StepUntil(() => advertising.IsInitialized, "the ad engine's start");
        if (video)
        {
            Session.Host.StepUntil(() => GameServices.GetRewardedVideoManager().isVideoAvailable, "a rewarded video to load");
        }
        else
        {
            Session.StepFixed(10);
            Assert.False(GameServices.GetRewardedVideoManager().isVideoAvailable);
        }

        Session.StepFixed(2);
        return Session;
    }

    /// <summary>The menu disappears and appears again (a screen over it and back), as after any visit elsewhere.</summary>
    protected void Reappear()
    {
        Session.Menus.PresentMenu(MenuType.Settings);
        Session.StepFixed(2);
        Session.Menus.Pop();
        Session.StepFixed(2);
    }

    /// <summary>Taps <paramref name="button"/> where it shows and runs two frames.</summary>
    protected void Tap(UiButton button)
    {
        Assert.True(button.SceneObject.ActiveInHierarchy, button.Name + " is not on show");
        Session.Host.Tap(MenuKit.ScreenCentre(button.SceneObject));
        Session.StepFixed(2);
    }

    /// <summary>The words of the "ui" events so far.</summary>
    protected List<string> UiWords() => Session.Analytics.Events.Where(e => e.Name == "ui").Select(e => e.Payload["type"]).ToList();

    /// <summary>The payloads of the events named <paramref name="name"/> so far.</summary>
    protected List<Dictionary<string, string>> Payloads(string name) => Session.Analytics.Events.Where(e => e.Name == name).Select(e => e.Payload).ToList();

    /// <summary>Frames until <paramref name="condition"/> holds, noting each sound as it is asked for.</summary>
    protected bool StepNotingSounds(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Session.StepFixed();
            NoteSounds();
        }

        return condition();
    }

    protected void NoteSounds()
    {
        while (Sounds.Count < Sound.Played.Count)
        {
            Sounds.Add((Sound.Played[Sounds.Count].Clip, Session.Runtime.Clock.Time));
        }
    }

    /// <summary>Shows the rewarded video the tap asked for, lets it run to its credit and closes it.</summary>
    protected void WatchVideoToTheEnd()
    {
        Assert.True(Session.Host.StepUntil(() => Sdk.Calls.Any(c => c.Method == "showRewardedAd"), 120), "the video shows");
        Session.Host.StepSeconds(Sdk.RewardedSeconds + 0.5);
        Sdk.CloseShowingAd();
    }

    /// <summary>Plays an endless game of <paramref name="type"/> from the menu's play button to its end.</summary>
    protected void PlayFromTheMenuToTheEnd(EndlessType type)
    {
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Session.Db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
        Reappear();
        Tap(Menu.PlayButton);
        Assert.True(Session.Main.HasGame);
        PlayUntilLost();
        Assert.True(Session.RunUntilEnd(20).Ended);
        Session.StepFixed(4);
    }

    /// <summary>The screen point of a canvas point of <paramref name="obj"/>'s canvas.</summary>
    protected static Vector2 Screen(SceneObject obj, Vector2 canvasPoint) => obj.GetBehaviourInParent<Canvas>()!.CanvasToScreen(canvasPoint);
}
