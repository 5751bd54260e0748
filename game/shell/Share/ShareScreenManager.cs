using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Bridge;

/// <summary>Builds one share card off screen: a copy of a card template with its own camera, rendered once into a texture.</summary>
/// <remarks>
/// <para>Made by <see cref="Init"/> (an endless score card) or <see cref="InitChallenge"/> (a challenge card) on its
/// own root object far from the play area; <see cref="RenderImageWrapper"/> renders the card at the end of the
/// current frame into a 1080 × 1920 target, keeps the centred 770 × 510 region (counted from the lower left, the right
/// way up, without alpha), and hands it to the callback at the end of the next frame; then the root goes, with the
/// camera and the card. A builder is never reused.</para>
/// <para>The callbacks of this game publish the card on the screen event bus (SHARE_SCREEN), where the end screen or
/// the level-completed screen keeps it. A card delivered while no screen listens there, or whose callback failed, is
/// released at once: nothing else would ever free it. A template that does not exist is logged and delivers no card.
/// Main thread only.</para>
/// </remarks>
public sealed class ShareScreenManager : Behaviour
{
    /// <summary>Name of the builder's root object.</summary>
    public const string ObjectName = "ShareScreenManager";

    /// <summary>Name of the card camera's object.</summary>
    public const string CameraName = "Screenshot Camera";

    /// <summary>Width of the delivered card, pixels.</summary>
    public const int TextureWidth = 770;

    /// <summary>Height of the delivered card, pixels.</summary>
    public const int TextureHeight = 510;

    /// <summary>Scale of the skin picture on the challenge card.</summary>
    public const float ChallengeSkinScale = 1.3f;

    /// <summary>Render height, pixels.</summary>
    public float height = ShareTemplates.CanvasHeight;

    /// <summary>Render width, pixels.</summary>
    public float width = ShareTemplates.CanvasWidth;

    /// <summary>The card's own camera.</summary>
    public Camera? _camera;

    /// <summary>The card instance.</summary>
    public SceneObject? canvas;

    /// <summary>The finished card, until it is delivered.</summary>
    public Texture? texture;

    /// <summary>An endless score card of <paramref name="score"/> from template <paramref name="index"/> (1 to 3), placed at (-100 × index - 100) on both axes.</summary>
    public static ShareScreenManager Init(int score, int index)
    {
        var manager = Create(-100f * index - 100f);
        var card = manager.Instantiate(ShareTemplates.ScoreCanvas + index.ToString(CultureInfo.InvariantCulture));
        if (card == null)
        {
            return manager;
        }

        card.ScoreText?.Text = score.ToString(CultureInfo.InvariantCulture);
        card.Skin?.Sprite = CurrentSkinSprite();
        switch (Pools.ui.endlessInfo?.type ?? EndlessType.NONE)
        {
            case EndlessType.NORMAL:
                card.InfoText?.Text = "CLASSIC MODE";
                break;
            case EndlessType.HARD:
                card.Skin?.Material = ShareMaterials.Load(ShareMaterials.SpriteSeperateAlpha1);
                card.InfoText?.Text = "HARD MODE";
                break;
            case EndlessType.SPEED:
                card.InfoText?.Text = "SPEED MODE";
                card.ScoreText?.Text = score.ToString(CultureInfo.InvariantCulture) + (score > 1 ? "<size=40>meters</size>" : "<size=40>meter</size>");
                break;
        }

        return manager;
    }

    /// <summary>A challenge card of level <paramref name="level"/> of the set <paramref name="type"/>, placed at (-200, -200).</summary>
    public static ShareScreenManager InitChallenge(int level, ChallengeType type)
    {
        var manager = Create(-200f);
        var card = manager.Instantiate(ShareTemplates.ChallengeCanvas);
        if (card == null)
        {
            return manager;
        }

        card.ScoreText?.Text = level.ToString(CultureInfo.InvariantCulture);
        card.InfoText?.Text = type switch
        {
            ChallengeType.NORMAL => "Classic Level",
            ChallengeType.HARD => "Hard Level",
            ChallengeType.DAILY => "Daily Level",
            _ => string.Empty,
        };
        if (card.Skin is { } skin)
        {
            skin.Sprite = CurrentSkinSprite();
            skin.SceneObject.LocalScale = new Vector3(ChallengeSkinScale, ChallengeSkinScale, ChallengeSkinScale);
            if (type == ChallengeType.HARD)
            {
                skin.Material = ShareMaterials.Load(ShareMaterials.SpriteSeperateAlpha1);
            }
        }

        return manager;
    }

    /// <summary>Renders the card and later calls <paramref name="callback"/> with it (see the class remarks); a card still held is released first.</summary>
    public void RenderImageWrapper(Action<Texture> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (texture != null)
        {
            texture.Release();
            texture = null;
        }

        if (canvas == null || _camera == null)
        {
            // The template was missing (logged when it was looked for): there is no card to give.
            SceneObject.Destroy();
            return;
        }

        StartRoutine(Render(callback));
    }

    protected override void OnDestroy()
    {
        // Destroyed before its delivery (the scene went): the card would never be freed otherwise.
        texture?.Release();
        texture = null;
        if (_camera != null && _camera.SceneObject.IsAlive)
        {
            _camera.SceneObject.Destroy();
        }

        if (canvas is { IsAlive: true })
        {
            canvas.Destroy();
        }
    }

    private static ShareScreenManager Create(float at)
    {
        var root = new SceneObject(ObjectName) { Position = new Vector3(at, at, 0f) };
        var manager = root.AddBehaviour<ShareScreenManager>();
        var cameraObject = new SceneObject(CameraName) { Tag = "Untagged" };
        cameraObject.SetParent(root, keepWorldPlacement: false);
        cameraObject.LocalPosition = new Vector3(0f, 0f, -1f);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.Enabled = false;
        camera.Depth = -1f;
        camera.OrthographicSize = 5f;
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.ViewportRect = new Rect(0f, 0f, 1f, 1f);
        manager._camera = camera;
        return manager;
    }

    private static Sprite? CurrentSkinSprite() =>
        Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.HasService<SkinManager>() ? GameServices.GetSkinManager().GetSkinSprite() : null;

    private ShareCanvas? Instantiate(string path)
    {
        if (SceneTemplates.Load(path) is not { } template)
        {
            EngineLog.Error("[Share] there is no card template \"" + path + "\"; no card is made");
            return null;
        }

        var card = template.Instantiate(SceneObject);
        card.LocalPosition = Vector3.Zero;
        canvas = card;
        if (card.GetBehaviour<Canvas>() is { } cardCanvas)
        {
            cardCanvas.RenderCamera = _camera;
        }

        return card.GetBehaviour<ShareCanvas>();
    }

    private IEnumerator Render(Action<Texture> callback)
    {
        yield return WaitForEndOfFrame.Instance;

        var target = new RenderTexture((int)width, (int)height, 24, "share card render");
        var camera = _camera!;
        PixelImage pixels;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            pixels = target.ReadPixelsFromLowerLeft(
                ((int)width - TextureWidth) / 2,
                ((int)height - TextureHeight) / 2,
                TextureWidth,
                TextureHeight);
        }
        finally
        {
            camera.TargetTexture = null;
            target.Release();
        }

        // The card is an RGB picture: whatever the render left in alpha is not part of it.
        var rgba = pixels.Rgba;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }

        texture = ImageTexture.FromImage(pixels, "share card " + (canvas?.Name ?? string.Empty));
        yield return WaitForEndOfFrame.Instance;
        if (SceneObject.IsDestroyRequested)
        {
            // Going (its scene is ending): the card goes with the builder, which frees it.
            yield break;
        }

        var card = texture;
        texture = null;
        var delivered = false;
        try
        {
            callback(card);
            delivered = EventBridge<GameEvent>.GameDispatcher.ListenerCount(GameEvent.SHARE_SCREEN) > 0;
        }
        catch (Exception e)
        {
            EngineLog.Error("[Share] the receiver of a share card failed: " + e.Message);
        }
        finally
        {
            if (!delivered)
            {
                card.Release();
            }

            SceneObject.Destroy();
        }
    }
}
