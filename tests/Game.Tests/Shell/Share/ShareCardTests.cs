/*
 * Builds share cards directly through ShareScreenManager, without a played game, and steps the
 * host frame by frame to see when each stage happens. Init or InitChallenge creates a builder with
 * its own camera and card; RenderImageWrapper then renders at the end of the first frame, hands
 * the texture to a receiver at the end of the second and lets the builder be destroyed. A card
 * passes to a screen that listens on the event bridge and is released otherwise. The constructor
 * registers the services that the cards read, and the released textures are collected in one list
 * that the tests search by reference.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Share;

/// <summary>Share cards on the headless host: what each card says, where its builder sits, when it is delivered and who frees it.</summary>
public sealed class ShareCardTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly List<Texture> _released = new();

    public ShareCardTests()
    {
        // Static state left by an earlier test must be gone before the services are registered,
        // and Dispose clears it again for the next test.
        FreshState.All();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), new ThemeManager()),
            new KeyValuePair<Type, IService>(typeof(SkinManager), new SkinManager()),
        ]);
        Texture.Releasing += OnReleasing;
    }

    public void Dispose()
    {
        // Unsubscribed before the teardown, so that textures freed with the host no longer reach
        // this instance through the static event.
        Texture.Releasing -= OnReleasing;
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The null-forgiving operators make a builder without a card fail here at once; the
    /// missing-template test therefore does not use this helper.
    /// </summary>
    private static ShareCanvas Card(ShareScreenManager manager) => manager.canvas!.GetBehaviour<ShareCanvas>()!;

    private static void Mode(EndlessType type) => Pools.ui.ReplaceEndlessInfo(type);

    /// <summary>
    /// Strong references are kept on purpose, since the tests ask whether one particular texture
    /// was released.
    /// </summary>
    private void OnReleasing(Texture texture) => _released.Add(texture);

    /// <summary>
    /// Only SPEED adds a unit, singular below 2: 0 and 1 give "meter", 2 gives "meters". NONE shows
    /// the score with an empty mode line, and only HARD changes the material.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, 120, "120", "CLASSIC MODE", false)]
    [InlineData(EndlessType.HARD, 75, "75", "HARD MODE", true)]
    [InlineData(EndlessType.SPEED, 1, "1<size=40>meter</size>", "SPEED MODE", false)]
    [InlineData(EndlessType.SPEED, 2, "2<size=40>meters</size>", "SPEED MODE", false)]
    [InlineData(EndlessType.SPEED, 0, "0<size=40>meter</size>", "SPEED MODE", false)]
    [InlineData(EndlessType.NONE, 40, "40", "", false)]
    public void A_score_card_says_the_score_and_the_mode_and_wears_the_skin_and_hard_its_material(EndlessType type, int score, string text, string info, bool hardMaterial)
    {
        Pools.ui.SetEndlessInfo(type);
        GameServices.GetSkinManager().SetSkin(3);

        // The same expectations hold for each of the three endless templates, so a text or picture
        // missing from one of them fails the case.
        foreach (var index in new[] { 1, 2, 3 })
        {
            var card = Card(ShareScreenManager.Init(score, index));

            Assert.Equal((text, info), (card.ScoreText!.Text, card.InfoText!.Text));
            Assert.Same(GameServices.GetSkinManager().GetSkinSprite(), card.Skin!.Sprite);
            // The expected name is null outside hard mode, and Material?.Name gives null when the
            // picture has no material of its own.
            Assert.Equal(hardMaterial ? ShareMaterials.SpriteSeperateAlpha1 : null, card.Skin.Material?.Name);
        }
    }

    [Fact]
    public void The_unit_of_a_speed_score_is_set_in_size_40_by_the_rich_text()
    {
        // Parsing gives two runs: "2" with no size of its own (null) and "meters" with size 40,
        // the tag itself being gone from the text.
        var runs = RichText.Parse("2<size=40>meters</size>");

        Assert.Equal([("2", (float?)null), ("meters", 40f)], runs.Select(r => (r.Text, r.Size)));
    }

    [Theory]
    [InlineData(ChallengeType.NORMAL, "Classic Level", false)]
    [InlineData(ChallengeType.HARD, "Hard Level", true)]
    [InlineData(ChallengeType.DAILY, "Daily Level", false)]
    public void A_challenge_card_says_the_level_and_its_kind_with_the_skin_at_1_3(ChallengeType type, string info, bool hardMaterial)
    {
        // No EndlessInfo is set here: the level and the kind come in as arguments, and the level
        // number 17 is shown without a unit.
        var manager = ShareScreenManager.InitChallenge(17, type);
        var card = Card(manager);

        Assert.Equal(("17", info), (card.ScoreText!.Text, card.InfoText!.Text));
        Assert.Same(GameServices.GetSkinManager().GetSkinSprite(), card.Skin!.Sprite);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), card.Skin.SceneObject.LocalScale);
        Assert.Equal(hardMaterial ? ShareMaterials.SpriteSeperateAlpha1 : null, card.Skin.Material?.Name);
        Assert.Equal("ChallengeShareCanvas", manager.canvas!.Name);
        // A challenge has a single card, and its builder takes the same place as the first endless
        // builder.
        Assert.Equal(new Vector3(-200f, -200f, 0f), manager.SceneObject.Position);
    }

    [Fact]
    public void Each_builder_sits_on_its_own_root_away_from_the_play_area_with_its_own_card_camera()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        var managers = new[] { 1, 2, 3 }.Select(i => ShareScreenManager.Init(10, i)).ToArray();

        // The position is -200 for index 1 and 100 further out for each next index, so builder 3
        // stands at -400 on both axes. Builders alive at the same time thus do not stand inside
        // each other's picture.
        Assert.Equal([-200f, -300f, -400f], managers.Select(m => m.SceneObject.Position.X));
        Assert.All(managers, m =>
        {
            Assert.Equal(ShareScreenManager.ObjectName, m.SceneObject.Name);
            Assert.Equal(m.SceneObject.Position.X, m.SceneObject.Position.Y);
            // The tuple is height first: the render size is 1080 wide and 1920 high, matching the
            // render targets counted in the three-card test.
            Assert.Equal((1920f, 1080f), (m.height, m.width));
            var camera = m._camera!;
            Assert.Equal((ShareScreenManager.CameraName, "Untagged"), (camera.SceneObject.Name, camera.SceneObject.Tag));
            Assert.Same(m.SceneObject, camera.SceneObject.Parent);
            Assert.Equal(new Vector3(0f, 0f, -1f), camera.SceneObject.LocalPosition);
            // The camera stays off and is not tagged as a main camera, so that adding a builder
            // does not change which camera the game finds through Camera.Main.
            Assert.False(camera.Enabled);
            Assert.Equal((-1f, 5f, CameraClearMode.DepthOnly, new Color(0f, 0f, 0f, 0f)), (camera.Depth, camera.OrthographicSize, camera.ClearMode, camera.BackgroundColor));
            // The canvas must point to this builder's camera; with another camera the card would
            // not end up in this builder's picture.
            Assert.Same(camera, m.canvas!.GetBehaviour<Canvas>()!.RenderCamera);
            Assert.Same(m.SceneObject, m.canvas.Parent);
            Assert.Equal(Vector3.Zero, m.canvas.LocalPosition);
        });
        Assert.Equal(["ShareCanvas1", "ShareCanvas2", "ShareCanvas3"], managers.Select(m => m.canvas!.Name));
        Assert.NotSame(Camera.Main, managers[0]._camera);
    }

    [Fact]
    public void Three_cards_render_at_the_first_frame_end_and_arrive_at_the_second_with_share_index_0_1_2_from_templates_1_2_3()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        var arrived = new List<(int Index, Texture Card, long Frame)>();
        var managers = new List<ShareScreenManager>();
        for (var index = 1; index <= 3; index++)
        {
            // A for loop shares its variable between the lambdas, which run only after the loop,
            // when index is already 4. This copy is made per pass, so template 1 reports 0,
            // template 2 reports 1 and template 3 reports 2.
            var shareIndex = index - 1;
            var manager = ShareScreenManager.Init(250, index);
            managers.Add(manager);
            manager.RenderImageWrapper(texture => arrived.Add((shareIndex, texture, _host.Runtime.Clock.FrameCount)));
        }

        var start = _host.Runtime.Clock.FrameCount;
        _host.Step();
        Assert.Empty(arrived);
        // After one step the picture already exists on the builder although no receiver has been
        // called, so rendering and delivery are separate frames.
        Assert.All(managers, m => Assert.IsType<ImageTexture>(m.texture));

        _host.Step();
        Assert.Equal([0, 1, 2], arrived.Select(a => a.Index));
        // With the counter at n before the first step, delivery happens at n + 2 for the three
        // cards alike, and in the order in which they were requested.
        Assert.All(arrived, a => Assert.Equal(start + 2, a.Frame));
        Assert.Equal(["share card ShareCanvas1", "share card ShareCanvas2", "share card ShareCanvas3"], arrived.Select(a => a.Card.Name));
        Assert.All(arrived, a => Assert.Equal((ShareScreenManager.TextureWidth, ShareScreenManager.TextureHeight), (a.Card.Width, a.Card.Height)));
        // Rgba holds four bytes per pixel, so the indices 3, 7, 11 and so on are alpha. They must
        // be 255, although the camera clears to a fully transparent colour.
        Assert.All(arrived, a => Assert.All(((ImageTexture)a.Card).Image!.Rgba.Where((_, i) => i % 4 == 3), alpha => Assert.Equal(255, alpha)));

        // The builders are gone with their cameras and cards; each render target was freed, and each card too (nobody listened).
        _host.Step();
        Assert.All(managers, m => Assert.True(m.SceneObject.IsDestroyed && m._camera!.SceneObject.IsDestroyed && m.canvas!.IsDestroyed));
        // The size tells the full-size render targets apart from the delivered cards, which are
        // ImageTexture objects.
        Assert.Equal(3, _released.Count(t => t is RenderTexture { Width: 1080, Height: 1920 }));
        Assert.All(arrived, a => Assert.Contains(a.Card, _released));
    }

    [Fact]
    public void A_card_a_screen_takes_from_the_bus_is_the_screens_and_one_nobody_listens_for_is_released()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        var kept = new List<Texture>();
        Action<Dictionary<string, object>?> screen = p => kept.Add((Texture)p!["texture"]);
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, screen);
        Publish(ShareScreenManager.Init(10, 1));
        // Two frames cover render and delivery. The listener has to stay until then, because it is
        // the publishing at delivery that decides who owns the card.
        _host.StepFrames(2);
        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, screen);
        // This one is published after the listener is gone, so the bus has no taker and the card
        // must be freed.
        Publish(ShareScreenManager.InitChallenge(4, ChallengeType.NORMAL));
        _host.StepFrames(2);

        var card = Assert.Single(kept);
        Assert.DoesNotContain(card, _released);
        // Looked up by name, as no receiver kept a reference to this card; Assert.Single also
        // rules out a second release.
        Assert.Single(_released, t => t.Name == "share card ChallengeShareCanvas");
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_its_card_released_and_the_builder_still_goes()
    {
        var manager = ShareScreenManager.InitChallenge(2, ChallengeType.DAILY);
        Texture? card = null;
        manager.RenderImageWrapper(t =>
        {
            // The card is remembered before the throw, since the exception ends the receiver and
            // the test needs the reference afterwards.
            card = t;
            throw new InvalidOperationException("screen broke");
        });

        // One frame to render, one to deliver and fail, and one more for the destruction of the
        // builder to take effect.
        _host.StepFrames(3);

        Assert.Contains(card!, _released);
        Assert.True(manager.SceneObject.IsDestroyed);
        Assert.True(_log.Contains(LogChannel.Error, "[Share] the receiver of a share card failed: screen broke"));
    }

    [Fact]
    public void A_builder_destroyed_between_its_render_and_its_delivery_frees_its_card()
    {
        var manager = ShareScreenManager.Init(3, 2);
        var delivered = false;
        manager.RenderImageWrapper(_ => delivered = true);
        _host.Step();
        // Taken while the builder is alive and after the render: the receiver will not run, so
        // this is the only way to get hold of the card.
        var card = manager.texture!;

        // Destroying the builder cancels the pending delivery, which leaves the builder itself
        // responsible for freeing the texture.
        manager.SceneObject.Destroy();
        _host.StepFrames(2);

        Assert.False(delivered);
        Assert.Contains(card, _released);
    }

    [Fact]
    public void A_missing_card_template_is_logged_and_delivers_no_card()
    {
        // Templates exist for the indices 1 to 3 only. Init must still return a builder for 4, and
        // RenderImageWrapper must accept it, clean it up and leave the receiver uncalled.
        var manager = ShareScreenManager.Init(10, 4);
        var delivered = false;

        manager.RenderImageWrapper(_ => delivered = true);
        _host.StepFrames(3);

        Assert.False(delivered);
        Assert.True(manager.SceneObject.IsDestroyed);
        Assert.True(_log.Contains(LogChannel.Error, "[Share] there is no card template \"ShareScreen/ShareCanvas4\""));
    }

    /// <summary>
    /// Stands for a game that offers its card on the bus. The payload has only the "texture" entry,
    /// so a listener used with it must not read "shareIndex".
    /// </summary>
    private static void Publish(ShareScreenManager manager) => manager.RenderImageWrapper(texture =>
        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = texture }));
}
