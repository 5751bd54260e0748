using System.Globalization;
using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>Makes the core-pool entities of a game: pieces, the target, rulers, checkpoints, the ground and the camera.</summary>
/// <remarks>
/// The view of an entity is bound the moment its Template is added, and each later component is applied to that
/// view as it arrives, so every operation adds its components in one fixed order: Template first, then the flags
/// the binding reads, then the placement, then the looks. Piece records given to <see cref="CreatePiece"/> are
/// changed in place (mirrored position and scale, the rectangle's body scale); callers read a fresh record for
/// every segment. A record without its placement is logged and nothing is built for it.
/// </remarks>
public static class ObjectCreator
{
    private const string TargetTemplate = "target0";
    private const string HardTargetTemplate = "target1";
    private const string StarTemplate = "ruler";
    private const string ChallengeStarTemplate = "challengeRuler";
    private const string CheckpointTemplate = "checkpoint";
    private const string GroundTemplate = "ground";

    // Jitter of a piece's colour per unit of x, so neighbouring pieces of one band do not merge.
    private const float ColorJitterPerUnit = 10f / 255f;
    private const float MaxBodyChannel = 0.9f;
    private const float OutlineSaturationDrop = 0.1f;
    private const float OutlineBrightnessRise = 0.3f;

    private static readonly Logger logger = Logger.Factory.Create(typeof(ObjectCreator));

    // Used when the theme gives no colour at all, so the pieces stay visible.
    private static readonly Color FallbackPieceColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>The view template key of piece template <paramref name="pieceID"/>.</summary>
    public static string PieceTemplate(int pieceID) => "piece" + pieceID.ToString(CultureInfo.InvariantCulture);

    // ----- the target ------------------------------------------------------------------------------------------

    public static void CreateTarget(CustomVector3 pos, CustomVector3 scale, CustomVector3 eulerAngles)
    {
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(ChooseTargetTemplate());
        entity.isTarget = true;
        entity.isGravity = true;
        entity.isLoseable = true;
        entity.AddTransform(pos, scale, eulerAngles);
        entity.isSkin = true;
    }

    public static void CreateTargetFromSaved(PieceData pieceData)
    {
        if (!HasPlacement(pieceData, nameof(CreateTargetFromSaved)))
        {
            return;
        }

        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(ChooseTargetTemplate());
        entity.isTarget = true;
        entity.isGravity = true;
        entity.isLoseable = true;
        entity.AddTransform(pieceData.position, pieceData.scale, pieceData.eulerAngles);
        entity.isSkin = true;
        if (pieceData.velocity != null)
        {
            entity.AddRigidbody(pieceData.velocity, pieceData.angularVelocity);
        }
    }

    // A resumed game has no Challenge entity, so it chooses by the endless type.
    private static string ChooseTargetTemplate()
    {
        var challenge = Pools.core.challenge;
        var hard = challenge != null
            ? challenge.type == ChallengeType.HARD
            : Pools.ui.endlessInfo?.type == EndlessType.HARD;
        return hard ? HardTargetTemplate : TargetTemplate;
    }

    // ----- pieces ----------------------------------------------------------------------------------------------

    /// <summary>A new piece of segment <paramref name="numberOfLoadedLevels"/> (0 at the top), mirrored by <paramref name="mode"/>.</summary>
    public static void CreatePiece(PieceData pieceData, int mode, int numberOfLoadedLevels)
    {
        if (!HasPlacement(pieceData, nameof(CreatePiece)))
        {
            return;
        }

        ManipulateTransform(pieceData, mode);
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(PieceTemplate(pieceData.pieceID));
        entity.isGravity = true;
        entity.isClickable = true;
        SetTransform(entity, pieceData, numberOfLoadedLevels);
        SetColor(entity, pieceData, numberOfLoadedLevels);
    }

    /// <summary>A piece of a saved tower, placed and coloured as it was saved.</summary>
    public static void CreatePieceFromSaved(PieceData pieceData)
    {
        if (!HasPlacement(pieceData, nameof(CreatePieceFromSaved)))
        {
            return;
        }

        if (pieceData.color == null)
        {
            logger.Error("{0}: a saved piece without a colour; nothing is built for it", nameof(CreatePieceFromSaved));
            return;
        }

        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(PieceTemplate(pieceData.pieceID));
        entity.isGravity = true;
        entity.isClickable = true;

        // A saved record holds the view's own placement: segment offset and, for the rectangle, the body scale.
        entity.AddTransform(pieceData.position, pieceData.scale, pieceData.eulerAngles);
        if (pieceData.velocity != null)
        {
            entity.AddRigidbody(pieceData.velocity, pieceData.angularVelocity);
        }

        if (pieceData.pieceID == 0)
        {
            // The outline comes back from the whole-unit size the rectangle was made with.
            var wx = MathF.Round(pieceData.scale.x);
            var wy = MathF.Round(pieceData.scale.y);
            var bx = BodySide(wx);
            var by = BodySide(wy);
            entity.AddStrokeTransform(CustomVector3.Zero, new CustomVector3(wx / bx, wy / by, 1f), CustomVector3.Zero);
        }
        else
        {
            entity.AddStrokeTransform(CustomVector3.Zero, CustomVector3.One, CustomVector3.Zero);
        }

        entity.AddColor(pieceData.color);
        entity.AddStrokeColor(OutlineColor(pieceData.color));
    }

    /// <summary>Mirrors the record's position and scale in place by <paramref name="mode"/>: 1 across x = 0, 2 across the segment's middle, 3 both; others leave it.</summary>
    internal static PieceData ManipulateTransform(PieceData pieceData, int mode) => mode switch
    {
        1 => MirrorPieceXaxis(pieceData),
        2 => MirrorPieceYaxis(pieceData),
        3 => MirrorPieceXYaxis(pieceData),
        _ => pieceData,
    };

    // Vectors are replaced, never written: a record may share One or Zero.
    internal static PieceData MirrorPieceXaxis(PieceData pd)
    {
        var p = pd.position;
        var s = pd.scale;
        pd.position = new CustomVector3(-p.x, p.y, p.z);
        var q = QuarterTurns(pd);
        if (q == 0f)
        {
            pd.scale = new CustomVector3(-s.x, s.y, s.z);
        }
        else if (q == 1f)
        {
            pd.scale = new CustomVector3(s.x, -s.y, s.z);
        }

        return pd;
    }

    internal static PieceData MirrorPieceYaxis(PieceData pd)
    {
        var p = pd.position;
        var s = pd.scale;
        pd.position = new CustomVector3(p.x, GameConfig.LEVEL_HEIGHT - p.y, p.z);
        var q = QuarterTurns(pd);
        if (q == 1f)
        {
            pd.scale = new CustomVector3(-s.x, s.y, s.z);
        }
        else if (q == 0f)
        {
            pd.scale = new CustomVector3(s.x, -s.y, s.z);
        }

        return pd;
    }

    internal static PieceData MirrorPieceXYaxis(PieceData pd)
    {
        var p = pd.position;
        var s = pd.scale;
        pd.position = new CustomVector3(-p.x, GameConfig.LEVEL_HEIGHT - p.y, p.z);
        pd.scale = new CustomVector3(-s.x, -s.y, s.z);
        return pd;
    }

    // The rounded z angle in quarter turns, taken modulo 2 with the angle's sign: 1 for 90 and 270, -1 for -90,
    // 0.5 for 45. Only 0 (upright) and 1 (on its side) tell the mirrors which scale axis to flip.
    private static float QuarterTurns(PieceData pd)
    {
        var r = MathF.Round(pd.eulerAngles.z, MidpointRounding.ToEven);
        return r / 90f % 2f;
    }

    /// <summary>Places a new piece in segment <paramref name="numberOfLoadedLevels"/>; the rectangle also gets its body scale and outline.</summary>
    internal static void SetTransform(Entity entity, PieceData pieceData, int numberOfLoadedLevels)
    {
        var position = pieceData.position - new CustomVector3(0f, GameConfig.LEVEL_HEIGHT * numberOfLoadedLevels, 0f);
        if (pieceData.pieceID != 0)
        {
            entity.AddTransform(position, pieceData.scale, pieceData.eulerAngles);
            return;
        }

        // The outline child is scaled so that it keeps a constant width around a body of any size.
        var sx = pieceData.scale.x;
        var sy = pieceData.scale.y;
        var body = new CustomVector3(BodySide(sx), BodySide(sy), 0f);
        pieceData.scale = body;
        entity.AddTransform(position, body, pieceData.eulerAngles);
        entity.AddStrokeTransform(CustomVector3.Zero, new CustomVector3(sx / body.x, sy / body.y, 1f), CustomVector3.Zero);
    }

    private static float BodySide(float side) =>
        side > 0f ? side - GameConfig.PIECE_STROKE_VALUE : side + GameConfig.PIECE_STROKE_VALUE;

    /// <summary>Colours a new piece by its depth: two theme colours blended over each pair of segments, with a little jitter by x.</summary>
    internal static void SetColor(Entity entity, PieceData pieceData, int numberOfLoadedLevels)
    {
        var n = numberOfLoadedLevels;
        var colors = PieceColors();
        var m = colors.Count;
        var p = n / 2;
        var a = colors[Wrap(p, m)];
        var b = colors[Wrap(p + 1, m)];

        // Over an even segment and the odd one below it t runs from 0 at the top to 1 at the bottom.
        var t = (GameConfig.LEVEL_HEIGHT - pieceData.position.y + (GameConfig.LEVEL_HEIGHT * Wrap(n, 2))) * 0.125f;
        var x = pieceData.position.x;
        var j = RandomSource.Shared.Range(0, 2) == 0 ? ColorJitterPerUnit * x : -ColorJitterPerUnit * x;
        var body = new CustomVector3(
            BodyChannel(a.R, b.R, t, j),
            BodyChannel(a.G, b.G, t, j),
            BodyChannel(a.B, b.B, t, j));
        entity.AddColor(body);
        entity.AddStrokeColor(OutlineColor(body));
    }

    private static float BodyChannel(float a, float b, float t, float j) => Math.Clamp(a + ((b - a) * t) + j, 0f, MaxBodyChannel);

    private static int Wrap(int value, int modulus) => ((value % modulus) + modulus) % modulus;

    // The outline is a paler, brighter version of the body.
    private static CustomVector3 OutlineColor(CustomVector3 body)
    {
        ColorHsv.RgbToHsv(new Color(body.x, body.y, body.z, 1f), out var h, out var s, out var v);
        return new CustomVector3(ColorHsv.HsvToRgb(h, s - OutlineSaturationDrop, v + OutlineBrightnessRise, clamp: true));
    }

    // The current theme's piece colours; a broken theme table must not stop a segment from being built.
    private static IReadOnlyList<Color> PieceColors()
    {
        var manager = GameServices.GetThemeManager();
        var themes = manager.getThemeObject().themes;
        var id = manager.GetThemeId();
        if (themes == null || themes.Length == 0)
        {
            logger.Error("The theme table has no rows; pieces are drawn grey");
            return [FallbackPieceColor];
        }

        if (id < 0 || id >= themes.Length)
        {
            logger.Error("Theme {0} is not in the theme table; the first theme is used", id);
            id = 0;
        }

        var colors = themes[id].pieceColors;
        if (colors == null || colors.Count == 0)
        {
            logger.Error("Theme {0} has no piece colours; pieces are drawn grey", id);
            return [FallbackPieceColor];
        }

        return colors;
    }

    // ----- rulers, checkpoints, ground, camera -----------------------------------------------------------------

    /// <summary>An endless star ruler at <paramref name="pos"/>; its depth is counted from the target's start.</summary>
    public static void CreateStar(CustomVector3 pos)
    {
        var depth = RulerDepth(pos);
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(StarTemplate);
        entity.AddTransform(pos, CustomVector3.One, CustomVector3.Zero);
        entity.AddStarRuler(depth);
        EngineLog.Log("Star ruler depth: " + depth.ToString(CultureInfo.InvariantCulture));
    }

    public static void CreateCheckpoint(CustomVector3 pos, int id, int distance, int reward)
    {
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(CheckpointTemplate);
        entity.AddTransform(pos, CustomVector3.One, CustomVector3.Zero);
        entity.AddCheckpoint(id, distance, reward);
    }

    public static void CreateChallengeStar(CustomVector3 pos, bool enabled, int count)
    {
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(ChallengeStarTemplate);
        entity.AddTransform(pos, CustomVector3.One, CustomVector3.Zero);
        entity.AddChallengeStarRuler(RulerDepth(pos), enabled, count);
    }

    // Truncated towards zero: a ruler half a unit below the start still counts as depth 0.
    private static int RulerDepth(CustomVector3 pos) => (int)(GameConfig.START_POINT - pos.y);

    /// <summary>The ground of a challenge; a pooled ground that completed an earlier challenge is armed again.</summary>
    public static void CreateGround(CustomVector3 pos)
    {
        var entity = Pools.core.CreateEntity();
        entity.AddTemplate(GroundTemplate);
        entity.AddTransform(pos, CustomVector3.One, CustomVector3.Zero);
        if (entity.hasView)
        {
            entity.view.sceneObject.GetBehaviour<Ground>()?.SetTriggered(false);
        }
    }

    /// <summary>The camera entity: the main camera's object as its view, following <paramref name="pos"/>.</summary>
    public static void CreateCamera(CustomVector3 pos)
    {
        var entity = Pools.core.CreateEntity();
        var camera = Camera.Main;
        if (camera != null)
        {
            entity.AddView(camera.SceneObject);
        }
        else
        {
            logger.Error("There is no main camera; the camera entity has no view");
        }

        entity.AddTargetCamera(pos);
    }

    private static bool HasPlacement(PieceData? pieceData, string operation)
    {
        if (pieceData != null && pieceData.position != null && pieceData.scale != null && pieceData.eulerAngles != null)
        {
            return true;
        }

        logger.Error("{0}: a piece record without its position, scale or angles; nothing is built for it", operation);
        return false;
    }
}
