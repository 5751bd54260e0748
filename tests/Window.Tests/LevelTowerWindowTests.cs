using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>A tall tower of the shipped level segments, built by the factory and drawn by the game's templates.</summary>
public sealed class LevelTowerWindowTests
{
    // The tutorial's tower: level 17 mirrored on top, then levels of every style, mirror types alternating.
    private static readonly (int Level, int Mirror)[] Tower = [(17, 1), (4, 0), (29, 1), (8, 0), (43, 1), (22, 0)];

    [DisplayFact]
    public void Six_stacked_segments_fill_their_bands_in_many_colours_and_show_every_piece_in_its_own()
    {
        ProcessState.LeaveNothingBehind();
        using var session = new WindowSession(width: 560, height: 1000);
        var themes = new ThemeManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), new SkinManager()),
            new KeyValuePair<Type, IService>(typeof(IAudio), new PitchAudioProvider()),
        ]);

        // The whole tower in view: from above the target at y = 5 down to the bottom of the sixth segment.
        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = 13f;
        cameraObject.LocalPosition = new Vector3(0f, -7.75f, -GameConfig.LEVEL_HEIGHT);
        var background = new SceneObject(session.Runtime, "Background");
        background.SetParent(cameraObject, keepWorldPlacement: false);
        background.LocalPosition = Vector3.Zero;
        var backdrop = background.AddBehaviour<SpriteRenderer>();
        backdrop.Size = new Vector2(camera.WorldView.Width, camera.WorldView.Height);
        backdrop.SortingOrder = GameTemplates.Sorting.Background;
        background.AddBehaviour(new ThemeElement { type = ThemeElementType.Background });

        GameConfig.InitializeObjectPool(new SceneObject(session.Runtime, "Main"));
        var controller = new SceneObject(session.Runtime, "Endless Game").AddBehaviour<ViewController>();
        RandomSource.Shared = new RandomSource(12);
        ObjectCreator.CreateTarget(new CustomVector3(0f, GameConfig.START_POINT, 0f), CustomVector3.One, CustomVector3.Zero);
        for (var n = 0; n < Tower.Length; n++)
        {
            var level = LevelManager.LoadEndlessLevel(Tower[n].Level);
            Assert.NotNull(level);
            foreach (var piece in level.pieces)
            {
                ObjectCreator.CreatePiece(piece, Tower[n].Mirror, n);
            }
        }

        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "level-tower");

        // Every band holds pieces over a good part of its area, drawn in body and outline colours of several pieces.
        var backgroundPixel = shot.GetPixel32(2, 2);
        for (var n = 0; n < Tower.Length; n++)
        {
            var top = camera.WorldToScreen(new Vector2(-3.5f, GameConfig.LEVEL_HEIGHT * (1 - n)));
            var bottom = camera.WorldToScreen(new Vector2(3.5f, -GameConfig.LEVEL_HEIGHT * n));
            var covered = 0;
            var total = 0;
            var colours = new HashSet<int>();
            for (var y = (int)top.Y + 2; y < (int)bottom.Y - 2; y++)
            {
                for (var x = (int)top.X + 2; x < (int)bottom.X - 2; x++)
                {
                    var p = shot.GetPixel32(x, y);
                    total++;
                    if (!Pixels.Near(p, backgroundPixel.R, backgroundPixel.G, backgroundPixel.B, 40))
                    {
                        covered++;
                        colours.Add(p.R | (p.G << 8) | (p.B << 16));
                    }
                }
            }

            Assert.True(covered > total / 3, "segment " + n + " (level " + Tower[n].Level + ") covers " + covered + " of " + total + " pixels");
            Assert.True(colours.Count > 6, "segment " + n + " shows " + colours.Count + " colours");
        }

        // No piece is lost under another or drawn in a colour not its own: each body colour covers a patch of the picture.
        var shown = new Dictionary<int, int>();
        for (var i = 0; i < shot.Rgba.Length; i += 4)
        {
            var key = shot.Rgba[i] | (shot.Rgba[i + 1] << 8) | (shot.Rgba[i + 2] << 16);
            shown[key] = shown.GetValueOrDefault(key) + 1;
        }

        var pieces = Pools.core.GetEntities().Where(e => e.hasTemplate && e.template.name.StartsWith("piece", StringComparison.Ordinal) && e.hasColor).ToList();
        Assert.True(pieces.Count > Tower.Length * 3, pieces.Count + " pieces");
        foreach (var piece in pieces)
        {
            var body = piece.color.color.ToColor();
            var (r, g, b) = (Color.ToByte(body.R), Color.ToByte(body.G), Color.ToByte(body.B));
            var patch = shown.Where(c => Pixels.Near(((byte)c.Key, (byte)(c.Key >> 8), (byte)(c.Key >> 16), (byte)255), r, g, b, 2)).Sum(c => c.Value);
            Assert.True(patch > 100, piece.template.name + " at " + piece.transform.position + " in (" + r + ", " + g + ", " + b + ") shows in " + patch + " pixels");
        }

        // As the scene root does at the end of a game: the views let go of their entities before the pools reset.
        var views = new List<PooledObject>();
        controller.SceneObject.GetBehavioursInChildren(views);
        foreach (var view in views)
        {
            view.SceneObject.Unlink();
        }

        controller.Unsubscribe();
        ProcessState.LeaveNothingBehind();
    }
}
