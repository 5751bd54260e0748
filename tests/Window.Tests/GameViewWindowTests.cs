/*
 * Builds a small tower of level segments without the game's menus or start-up, lets the view
 * controller give its entities views, and compares captured frames with the theme's colours. The
 * same tower is built twice, under theme 0 and then theme 3, and the last picture is drained of
 * colour by the grayscale effect. Services, camera, object pool and view controller are set up in
 * that order before the first entity is created. CheckShot holds the checks that both themed
 * pictures share.
 */
using System.Numerics;
using EngineStandardAssets.ImageEffects;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The game's views as the player sees them: segments from level files, bound to pooled views, in two themes.</summary>
public sealed class GameViewWindowTests
{
    /// <summary>
    /// How many segments BuildTower stacks, taken from endless levels 1 to 4.
    /// </summary>
    private const int Segments = 4;

    [DisplayFact]
    public void Stacked_segments_are_drawn_in_the_current_theme_and_change_with_it_and_the_grey_out_drains_them()
    {
        // The folder is complete before the session opens on it, and as the earlier declaration it
        // is disposed after the session.
        using var resources = ResourcesWithLevels();
        using var session = new WindowSession(resourcesPath: resources.Path);
        var themes = new ThemeManager();
        var skins = new SkinManager();
        // The services are in the locator before any scene object is made, so code that looks them
        // up finds them.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), skins),
            new KeyValuePair<Type, IService>(typeof(IAudio), new PitchAudioProvider()),
        ]);

        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = GameConfig.CAMERA_SIZE;
        cameraObject.LocalPosition = new Vector3(0f, -1.5f, -GameConfig.LEVEL_HEIGHT);
        var grey = cameraObject.AddBehaviour<Grayscale>();
        var background = new SceneObject(session.Runtime, "Background");
        // Without keeping its world placement, the background takes its position from the camera,
        // and the zero below centres it in the view.
        background.SetParent(cameraObject, keepWorldPlacement: false);
        background.LocalPosition = Vector3.Zero;
        var backdrop = background.AddBehaviour<SpriteRenderer>();
        // WorldView depends on the camera's orthographic size, so the backdrop is measured after
        // that is set; it then fills the picture exactly.
        backdrop.Size = new Vector2(camera.WorldView.Width, camera.WorldView.Height);
        backdrop.SortingOrder = GameTemplates.Sorting.Background;
        background.AddBehaviour(new ThemeElement { type = ThemeElementType.Background });

        var root = new SceneObject(session.Runtime, "Main");
        // The pool must exist before BuildTower creates entities, as their views come from it.
        GameConfig.InitializeObjectPool(root);
        new SceneObject(session.Runtime, "Endless Game").AddBehaviour<ViewController>();

        BuildTower();
        // The frames let the new entities get their views, which Position and CheckShot read.
        Assert.True(session.Host.RunFrames(3));
        var first = Pixels.Keep(session.Host.CaptureFrame(), "game-view-theme-0");
        var plank = Plank();
        CheckShot(first, camera, themes.getThemeObject().themes[0], plank);

        // Another skin brings another theme: the background follows at once, the next tower is built in its colours.
        Pools.core.DestroyAllEntities();
        // The skin is chosen before changeTheme is called; the second picture is then checked
        // against theme 3.
        skins.SetSkin(3);
        themes.changeTheme();
        BuildTower();
        Assert.True(session.Host.RunFrames(3));
        var second = Pixels.Keep(session.Host.CaptureFrame(), "game-view-theme-3");
        var plankAgain = Plank();
        CheckShot(second, camera, themes.getThemeObject().themes[3], plankAgain);
        var at = camera.WorldToScreen(Position(plank));
        Assert.NotEqual(first.GetPixel32((int)at.X, (int)at.Y), second.GetPixel32((int)at.X, (int)at.Y));

        // No frames run between this and the capture, so the scene stays as it was and only the
        // effect differs.
        grey.effectAmount = 1f;
        var greyed = Pixels.Keep(session.Host.CaptureFrame(), "game-view-grey");
        var coloured = 0;
        // Rgba holds four bytes for each pixel, so a step of 4 visits every pixel once; alpha is
        // left out.
        for (var i = 0; i < greyed.Rgba.Length; i += 4)
        {
            var (r, g, b) = (greyed.Rgba[i], greyed.Rgba[i + 1], greyed.Rgba[i + 2]);
            // A pixel counts as grey while neighbouring channels differ by 2 at most: (120, 121,
            // 119) passes, (120, 124, 120) is counted as coloured.
            if (Math.Abs(r - g) > 2 || Math.Abs(g - b) > 2)
            {
                coloured++;
            }
        }

        // Fewer than one pixel in a thousand may keep its colour. At 540 by 960 that is 518400
        // pixels, and integer division gives a bound of 518.
        Assert.True(coloured < greyed.Rgba.Length / 4 / 1000, coloured + " pixels keep their colour");
        Pools.core.DestroyAllEntities();
    }

    // The tower of the first segments as a new endless game builds it: the target on top, segments below it,
    // every other one mirrored, a star ruler at depth 10 and a speed checkpoint further down.
    private static void BuildTower()
    {
        // Seeding again on each call gives both towers the same random numbers, so the theme is
        // what sets the two pictures apart.
        RandomSource.Shared = new RandomSource(7);
        ObjectCreator.CreateTarget(new CustomVector3(0f, GameConfig.START_POINT, 0f), CustomVector3.One, CustomVector3.Zero);
        for (var n = 0; n < Segments; n++)
        {
            // Level numbers start at 1 while n starts at 0.
            var level = LevelManager.LoadEndlessLevel(n + 1);
            Assert.NotNull(level);
            foreach (var piece in level.pieces)
            {
                // n % 2 runs 0, 1, 0, 1 over the four segments, and n itself is passed as the
                // segment's index.
                ObjectCreator.CreatePiece(piece, n % 2, n);
            }
        }

        ObjectCreator.CreateStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, GameConfig.START_POINT - 10f, 0f));
        ObjectCreator.CreateCheckpoint(new CustomVector3(0f, GameConfig.START_POINT - 12f, 0f), 2, 12, 5);
    }

    // The widest rectangle of the second segment, well inside the picture; its middle is always covered by its body.
    private static Tumbra.Ecs.Entity Plank() =>
        Pools.core.GetEntities()
            .Where(e => e.hasTemplate && e.template.name == "piece0" && e.transform.position.y is > -4f and < 0f)
            .OrderByDescending(e => MathF.Abs(e.transform.scale.x))
            .ThenBy(e => e.transform.position.x)
            .First();

    /// <summary>
    /// Drops the depth, as the camera's WorldToScreen is given a flat point here.
    /// </summary>
    private static Vector2 Position(Tumbra.Ecs.Entity e) => new(e.view.sceneObject.Position.X, e.view.sceneObject.Position.Y);

    /// <summary>
    /// Checks one shot for its size, its variety of colours, the theme's background and the plank's
    /// colour. The theme serves only the background check; the plank is compared with the colour
    /// its own entity holds.
    /// </summary>
    private static void CheckShot(PixelImage shot, Camera camera, Theme.ThemeStruct theme, Tumbra.Ecs.Entity plank)
    {
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 200, "a detailed picture");

        // The top of the background shows the top of the theme's gradient.
        var top = theme.backgroundSprite!.Texture is ImageTexture { Image: { } image } ? image.GetPixel(0, 0) : Color.Clear;
        // Samples the middle column, one row below the top edge, against the first pixel of the
        // theme's image. A background without an image falls back to Color.Clear as the expected
        // colour.
        Assert.True(Pixels.Near(shot.GetPixel32(270, 1), Color.ToByte(top.R), Color.ToByte(top.G), Color.ToByte(top.B), 6), "background " + shot.GetPixel32(270, 1));

        var body = plank.color.color.ToColor();
        var at = camera.WorldToScreen(Position(plank));
        // Samples the plank's middle, which lies inside the picture because Plank only accepts
        // heights between -4 and 0.
        Assert.True(Pixels.Near(shot.GetPixel32((int)at.X, (int)at.Y), Color.ToByte(body.R), Color.ToByte(body.G), Color.ToByte(body.B), 3), "plank body");
    }

    /// <summary>
    /// Copies the shipped resources into a temporary folder, so fixture levels can be added without
    /// touching the shipped ones. The caller owns the folder and must dispose it.
    /// </summary>
    private static TempFolder ResourcesWithLevels()
    {
        var folder = new TempFolder("tumbra-window-resources");
        var shipped = DataFolders.ResolveResourcesPath();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root is kept, so "fonts/a.ttf" lands in "fonts"
            // under the new folder; its parent is created first because File.Copy does not create
            // folders.
            var target = Path.Combine(folder.Path, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Until the level files ship, small fixture levels drawn against the same piece outlines stand in for them.
        if (!File.Exists(Path.Combine(shipped, "EndlessLevels", "level_1.json")))
        {
            var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "EndlessLevels");
            Directory.CreateDirectory(Path.Combine(folder.Path, "EndlessLevels"));
            foreach (var file in Directory.EnumerateFiles(fixtures))
            {
                File.Copy(file, Path.Combine(folder.Path, "EndlessLevels", Path.GetFileName(file)));
            }
        }

        return folder;
    }
}
