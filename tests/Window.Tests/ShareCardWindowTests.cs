/*
 * Renders share cards off screen with ShareScreenManager and inspects copies of the pixels. Render
 * and RenderChallenge start a card, run frames until its callback has delivered a texture, and
 * keep a clone made by Copy. CheckMarker then proves which card it is and that it is not flipped,
 * while the test compares skin colours, the score text and the visible screen. The endless mode
 * sits in a shared pool, so cards of different modes are rendered one mode after another.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The share cards as the window's renderer draws them off screen: their size, their way up and their looks.</summary>
public sealed class ShareCardWindowTests
{
    /// <summary>
    /// Distance of the marker's centre from the card's left and top edges; the same number,
    /// mirrored, gives the corners where no marker may be.
    /// </summary>
    private const int MarkerCentre = ShareTemplates.MarkerInset + (ShareTemplates.MarkerSize / 2);

    [DisplayFact]
    public void Every_card_is_770_by_510_the_right_way_up_with_its_own_marker_and_the_hard_cards_skin_in_its_material()
    {
        using var session = new WindowSession();
        SceneTemplates.ResetForTests();
        ProcessState.ResetEntityPools();
        ServiceLocator.Instance.Destroy();
        // The game itself is not started here, so the test loads the services by hand, after
        // Destroy has cleared the locator.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), new ThemeManager()),
            new KeyValuePair<Type, IService>(typeof(SkinManager), new SkinManager()),
        ]);
        try
        {
            // The game's camera goes on drawing the screen meanwhile; the cards must not show there.
            var main = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
            main.BackgroundColor = Color.FromBytes(40, 40, 40);

            // The calls change the shared mode in turn, but the results are clones, so the normal
            // cards can still be checked after the later renders.
            var normal = Render(session, EndlessType.NORMAL, 1, 2, 3);
            var hard = Render(session, EndlessType.HARD, 1);
            var speed = Render(session, EndlessType.SPEED, 2);
            var challenge = RenderChallenge(session, ChallengeType.HARD);

            for (var i = 0; i < 3; i++)
            {
                // Card numbers start at 1 and the marker array at 0: card 2 must carry
                // ScoreMarkers[1], as the speed card below does.
                CheckMarker(Pixels.Keep(normal[i], "share-card-normal-" + (i + 1)), ShareTemplates.ScoreMarkers[i]);
            }

            CheckMarker(Pixels.Keep(hard[0], "share-card-hard-1"), ShareTemplates.ScoreMarkers[0]);
            CheckMarker(Pixels.Keep(speed[0], "share-card-speed-2"), ShareTemplates.ScoreMarkers[1]);
            CheckMarker(Pixels.Keep(challenge, "share-card-challenge-hard"), ShareTemplates.ChallengeMarker);

            // The skin of card 1 sits left of the middle: in plain colours in NORMAL, in the hard material's reds in HARD.
            var plain = normal[0].GetPixel32(185, 330);
            // The same point on both cards, so a difference in colour comes from the mode's look
            // and not from the position.
            var hot = hard[0].GetPixel32(185, 330);
            Assert.True(Pixels.Near(plain, 0xFF, 0xD1, 0x66, 12), "the default skin's body colour, " + plain);
            Assert.True(hot.R > hot.G + 60 && hot.G < 0xB0 && !Pixels.Near(hot, plain.R, plain.G, plain.B, 20), "the hard look, " + hot);

            // The score text is drawn in the middle of the right half, in white.
            Assert.True(CountNear(normal[0], 380, 130, 730, 270, 255, 255, 255) > 500, "the score is written");

            var screen = session.Host.CaptureFrame();
            Assert.True(Pixels.Near(screen.GetPixel32(270, 480), 40, 40, 40), "the screen shows only the game's camera");
        }
        finally
        {
            // Services and pools are shared by the process, so they are cleared even if a check
            // fails.
            ServiceLocator.Instance.Destroy();
            ProcessState.ResetEntityPools();
        }
    }

    private static List<PixelImage> Render(WindowSession session, EndlessType type, params int[] indices)
    {
        // The mode is a single pooled entry: the first call sets it, and later calls find it
        // present and replace it.
        if (Pools.ui.hasEndlessInfo)
        {
            Pools.ui.ReplaceEndlessInfo(type);
        }
        else
        {
            Pools.ui.SetEndlessInfo(type);
        }

        var cards = new List<PixelImage>();
        foreach (var index in indices)
        {
            ShareScreenManager.Init(1234, index).RenderImageWrapper(texture => cards.Add(Copy(texture)));
        }

        Assert.True(session.Host.RunFrames(3));
        // Each index must have called back exactly once by now; a missing or repeated callback
        // changes the count.
        Assert.Equal(indices.Length, cards.Count);
        return cards;
    }

    private static PixelImage RenderChallenge(WindowSession session, ChallengeType type)
    {
        PixelImage? card = null;
        // Needs no endless mode in the pool, as the challenge type is passed in directly; the
        // callback has to come before the three frames are over.
        ShareScreenManager.InitChallenge(42, type).RenderImageWrapper(texture => card = Copy(texture));
        Assert.True(session.Host.RunFrames(3));
        return card!;
    }

    private static PixelImage Copy(Texture texture)
    {
        var image = Assert.IsType<ImageTexture>(texture).Image!;
        Assert.Equal((ShareScreenManager.TextureWidth, ShareScreenManager.TextureHeight), (image.Width, image.Height));
        // Cloned inside the callback, so the kept card does not depend on what happens to the
        // texture afterwards.
        return image.Clone();
    }

    // The marker is in the upper left corner: found there, and not where it would be if the copy were upside down.
    private static void CheckMarker(PixelImage card, Color marker)
    {
        // Colour channels run from 0 to 1 and pixels from 0 to 255, so 0.2 becomes 51.
        var (r, g, b) = ((int)Math.Round(marker.R * 255), (int)Math.Round(marker.G * 255), (int)Math.Round(marker.B * 255));
        Assert.True(Pixels.Near(card.GetPixel32(MarkerCentre, MarkerCentre), r, g, b, 4), "the marker at the top left, " + card.GetPixel32(MarkerCentre, MarkerCentre));
        // The tolerance is wider here, 30 against 4 above, so even a roughly similar colour in a
        // wrong corner fails.
        Assert.False(Pixels.Near(card.GetPixel32(MarkerCentre, card.Height - 1 - MarkerCentre), r, g, b, 30), "no marker at the bottom left");
        Assert.False(Pixels.Near(card.GetPixel32(card.Width - 1 - MarkerCentre, MarkerCentre), r, g, b, 30), "no marker at the top right");
        Assert.True(Pixels.DistinctColours(card) > 50, "a drawn card, not a flat fill");
    }

    /// <summary>
    /// Right and bottom are exclusive, and an empty area gives 0.
    /// </summary>
    private static int CountNear(PixelImage image, int left, int top, int right, int bottom, int r, int g, int b)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (Pixels.Near(image.GetPixel32(x, y), r, g, b, 10))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
