/*
 * Runs the editing scene frame by frame once LevelEditorScene.Build has set its fields. OnUpdate
 * fits the camera and handles the back key; OnLateUpdate then corrects the placed pieces, fills in
 * missing target pictures and refreshes the texts. The tab headers call SelectTab and the generate
 * button calls Regenerate. The last shown status and challenge list are remembered, so the status
 * text and the rows are rewritten only when something has changed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumbra.Engine;

/// <summary>The editing scene's screen work around the level editor: the view over the grid, the tabs, the status line and the generator's tab.</summary>
/// <remarks>
/// Every frame, before the editor reads the pointer, the camera is fitted between the top bar and the palette, so a
/// resized window still shows the whole field. After the frame callbacks it keeps pieces that were let go outside
/// the field (a palette button clicked without dragging leaves its piece under the palette) just inside its edge,
/// gives targets the default skin's face (no skin manager runs here), and updates the texts.
/// </remarks>
public sealed class LevelEditorScreen : Behaviour
{
    /// <summary>Where placed pieces are kept while they are not held, world units.</summary>
    public static readonly Rect Field = new(-4.5f, 0f, 9f, 7f);

    /// <summary>Room below the field for the floor, and above it, world units.</summary>
    public const float FloorRoom = 0.9f;

    public const float TopRoom = 0.5f;

    /// <summary>
    /// These references are assigned after the behaviour has been added, so each may still be null.
    /// The methods check what they use and skip that part of the work when it is missing.
    /// </summary>
    public LevelEditor? editor;
    public GenerateChallenge? generator;
    public Camera? worldCamera;
    public Canvas? canvas;
    public SceneObject? topBar;
    public SceneObject? palette;
    public UiText? status;
    public UiText? dropLabel;
    public UiImage? dropImage;
    public UiText? challengeSummary;
    public UiRect? challengeRows;
    public Tab[] tabs = [];

    /// <summary>
    /// What was last put on screen, compared on later frames to avoid needless updates.
    /// </summary>
    private string _shownStatus = string.Empty;
    private List<ChallengeData>? _shownList;
    /// <summary>
    /// Starts at -1, which no generated count equals when the generator is missing or has made
    /// nothing (0), so the first ShowChallenges call writes its text even if there is no list.
    /// </summary>
    private int _shownCount = -1;
    private int _shownTotal = -1;

    /// <summary>The index of the tab shown.</summary>
    public int SelectedTab { get; private set; }

    /// <summary>Shows tab <paramref name="index"/> and hides the others.</summary>
    public void SelectTab(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends: -1 becomes 4294967295.
        if ((uint)index >= (uint)tabs.Length)
        {
            return;
        }

        SelectedTab = index;
        for (var i = 0; i < tabs.Length; i++)
        {
            var on = i == index;
            tabs[i].Content.SetActive(on);
            tabs[i].Image.Color = on ? LevelEditorScene.Paper : LevelEditorScene.TabIdle;
            tabs[i].Label.Color = on ? LevelEditorScene.Ink : LevelEditorScene.Paper;
        }
    }

    /// <summary>Reads the shipped list again and generates a new set of challenges after it.</summary>
    public void Regenerate()
    {
        if (generator == null)
        {
            return;
        }

        // Loading comes first, because the new challenges are appended after the list it reads.
        generator.LoadChallenges();
        generator.CreateChallenges();
    }

    /// <summary>Fits the camera between the top bar and the palette, showing the whole field with its floor.</summary>
    public void FitCamera()
    {
        if (worldCamera == null || canvas == null || topBar == null || palette == null)
        {
            return;
        }

        var screenHeight = (float)Runtime.Screen.Height;
        // Screen y grows downwards here: the bar's bottom is its YMax and the palette's top is its
        // Y.
        var barBottom = canvas.CanvasToScreen(UiRect.GetCanvasRect(topBar)).YMax;
        var paletteTop = canvas.CanvasToScreen(UiRect.GetCanvasRect(palette)).Y;
        // With under 16 pixels between bar and palette the last good view is kept, which also
        // avoids a zero or negative viewport and a division by zero.
        if (screenHeight <= 0f || paletteTop - barBottom < 16f)
        {
            return;
        }

        // The viewport is in fractions of the screen, with y counted from the bottom. On a 720 ×
        // 1280 screen the bar ends at 150 and the palette starts at 810, giving y = 470 / 1280,
        // about 0.37, and a height of 660 / 1280, about 0.52.
        worldCamera.ViewportRect = new Rect(0f, (screenHeight - paletteTop) / screenHeight, 1f, (paletteTop - barBottom) / screenHeight);
        var height = Field.Height + FloorRoom + TopRoom;
        var width = Field.Width + 0.6f;
        // The size is half the visible height, so the larger need wins. The height needs 8.4 / 2 =
        // 4.2; at an aspect of 1.09 the width of 9.6 needs about 4.4, so there the width decides.
        worldCamera.OrthographicSize = MathF.Max(height / 2f, width / (2f * worldCamera.Aspect));
        // The middle of the range from -0.9 to 7.5, which is 3.3: a little below the field's own
        // centre, as the floor needs more room than the top.
        var centreY = (Field.Y - FloorRoom + Field.YMax + TopRoom) / 2f;
        worldCamera.SceneObject.Position = new Vector3(Field.X + (Field.Width / 2f), centreY, -10f);
    }

    protected override void OnStart()
    {
        FitCamera();
        // Sets the header colours, which the build leaves idle on all the tabs, and makes the
        // active contents match SelectedTab, 0 by default.
        SelectTab(SelectedTab);
    }

    protected override void OnUpdate()
    {
        FitCamera();

        // The back key lets go of the held piece.
        if (Input.BackPressed && !Canvas.BackPressConsumed)
        {
            editor?.Drop();
        }
    }

    protected override void OnLateUpdate()
    {
        if (editor != null)
        {
            KeepOnField(editor);
            DressTargets(editor);
            ShowStatus(editor);
        }

        ShowChallenges();
    }

    private static void KeepOnField(LevelEditor editor)
    {
        // During the physics test the simulation moves the pieces, so none is pulled back.
        if (editor.isGravity)
        {
            return;
        }

        foreach (var placed in editor.pieces)
        {
            var o = placed.SceneObject;
            // The test uses the piece's position, not its outline, so a piece whose origin is in
            // the field may stick out. The held piece is left to the pointer. The life check comes
            // before the position is read, and the bounds are worked out only for pieces that need
            // moving.
            if (placed == editor.piece || !o.IsAlive || Field.Contains(new Vector2(o.Position.X, o.Position.Y)) || Bounds(o) is not { } bounds)
            {
                continue;
            }

            // The whole piece comes inside, on a grid point.
            var cells = editor.scaleFactor;
            var p = o.Position;
            o.Position = new Vector3(Inside(p.X, bounds.X, bounds.XMax, Field.X, Field.XMax, cells), Inside(p.Y, bounds.Y, bounds.YMax, Field.Y, Field.YMax, cells), p.Z);
        }
    }

    /// <summary>
    /// Returns the new coordinate on one axis for a piece at "at" that covers low to high. With 2
    /// cells per unit and min 0, a piece at -3.2 with low -3.6 would need 0.4; rounding up to the
    /// grid gives 0.5, so its low edge ends at 0.1, inside.
    /// </summary>
    private static float Inside(float at, float low, float high, float min, float max, float cells)
    {
        // A piece at least as long as the field cannot fit, so it is centred and rounded to the
        // nearest grid point.
        if (high - low >= max - min)
        {
            return MathF.Round((at + (((min + max) / 2f) - ((low + high) / 2f))) * cells) / cells;
        }

        if (low < min)
        {
            return MathF.Ceiling((at + (min - low)) * cells) / cells;
        }

        // Rounds down here, since rounding up could push the edge out again: at 5.2 with high 5.6
        // and max 4.5, 4.1 becomes 4.0 on a half-unit grid. A piece already within the range on
        // this axis keeps its coordinate, unsnapped.
        return high > max ? MathF.Floor((at - (high - max)) * cells) / cells : at;
    }

    /// <summary>The world bounds of what the piece draws first (its body, or a target's picture).</summary>
    private static Rect? Bounds(SceneObject piece)
    {
        // Only the first renderer found is measured. A shape without points, or any other kind of
        // renderer, gives null, and KeepOnField then leaves the piece where it is.
        var renderer = piece.GetBehaviourInChildren<Renderer2D>();
        IReadOnlyList<Vector2> points;
        if (renderer is ShapeRenderer { Points.Count: > 0 } shape)
        {
            points = shape.Points;
        }
        else if (renderer is SpriteRenderer sprite)
        {
            var corners = new Vector2[4];
            sprite.GetLocalCorners(corners);
            points = corners;
        }
        else
        {
            return null;
        }

        // The extremes start reversed so that the first point replaces all four; both branches
        // above supply at least one point. Each point is taken to world space first, so the box
        // follows the piece's turn and scale.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var local in points)
        {
            var w = renderer.SceneObject.TransformPoint2D(local);
            minX = MathF.Min(minX, w.X);
            maxX = MathF.Max(maxX, w.X);
            minY = MathF.Min(minY, w.Y);
            maxY = MathF.Max(maxY, w.Y);
        }

        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static void DressTargets(LevelEditor editor)
    {
        foreach (var placed in editor.pieces)
        {
            // Only an empty picture is filled, so a sprite set elsewhere stays, and once dressed a
            // target is passed over on later frames.
            if (placed.pieceType == PieceType.OBJECTIVE && placed.SceneObject.GetBehaviourInChildren<SpriteRenderer>() is { Sprite: null } skin)
            {
                skin.Sprite = TemplatePicture.DefaultFace;
            }
        }
    }

    private void ShowStatus(LevelEditor editor)
    {
        string text;
        // The order sets the priority: the physics test hides the held piece's details, and those
        // hide the count of placed pieces.
        if (editor.isGravity)
        {
            text = "<b>Physics test</b>: the pieces fall. G ends it; they stay where they land.";
        }
        else if (editor.piece is { } held && held.SceneObject.IsAlive)
        {
            var o = held.SceneObject;
            text = string.Create(
                CultureInfo.InvariantCulture,
                $"Holding <b>{o.Name}</b> at ({o.Position.X:0.00}, {o.Position.Y:0.00}) · scale {o.LocalScale.X:0.##} × {o.LocalScale.Y:0.##} · {o.LocalEulerAngles.Z:0}°");
        }
        else if (editor.pieces.Count == 0)
        {
            text = "Drag a shape from the palette onto the grid.";
        }
        else
        {
            text = string.Create(CultureInfo.InvariantCulture, $"<b>{editor.pieces.Count}</b> placed. Press a piece to hold it; keys act on the held piece.");
        }

        if (status != null && text != _shownStatus)
        {
            status.Text = text;
            _shownStatus = text;
        }

        if (dropLabel != null)
        {
            dropLabel.Text = editor.isGravity ? "<b>Stop (G)</b>" : "<b>Drop (G)</b>";
        }

        if (dropImage != null)
        {
            dropImage.Color = editor.isGravity ? LevelEditorScene.Sky : LevelEditorScene.Amber;
        }
    }

    private void ShowChallenges()
    {
        var list = generator?.challenges?.challengeData;
        var generated = generator?.GeneratedCount ?? 0;
        // Rows are rebuilt only if the list object, the generated count or the total has changed.
        // A missing list counts as a total of -1, which tells it apart from an empty one.
        if (generator == null || challengeSummary == null || challengeRows == null || (ReferenceEquals(list, _shownList) && generated == _shownCount && (list?.Count ?? -1) == _shownTotal))
        {
            return;
        }

        _shownList = list;
        _shownCount = generated;
        _shownTotal = list?.Count ?? -1;
        // Works on a copy of the children, because destroying rows can change the collection being
        // walked. Each is deactivated first, so it is out of sight before the new rows appear.
        foreach (var row in challengeRows.SceneObject.Children.ToArray())
        {
            row.SetActive(false);
            row.Destroy();
        }

        if (list == null)
        {
            challengeSummary.Text = "No challenges generated yet.";
            return;
        }

        // Generated challenges are the tail of the list: with 90 entries and 10 generated, first
        // is 80 and the rows show indexes 80 to 89. Max keeps the index from going negative.
        var first = Math.Max(0, list.Count - generated);
        int fewest = int.MaxValue, most = 0;
        for (var i = first; i < list.Count; i++)
        {
            var n = list[i].challengePatternData?.Count ?? 0;
            fewest = Math.Min(fewest, n);
            most = Math.Max(most, n);
        }

        // The ids and the segment range are read only if something was generated; otherwise the
        // loop above has not run and fewest still holds int.MaxValue.
        challengeSummary.Text = generated == 0
            ? string.Create(CultureInfo.InvariantCulture, $"<b>{list.Count}</b> challenges in the list; none generated.")
            : string.Create(
                CultureInfo.InvariantCulture,
                $"<b>{first}</b> from the list, <b>{generated}</b> generated: ids {list[first].id} to {list[^1].id}, {fewest} to {most} segments each (m: mirrored). Kept in memory only.");

        const float rowHeight = 40f;
        // The scroll height follows the row count: 10 rows make 400. With none, one row's height
        // remains.
        challengeRows.SizeDelta = new Vector2(challengeRows.SizeDelta.X, Math.Max(1, generated) * rowHeight);
        for (var i = first; i < list.Count; i++)
        {
            var row = new SceneObject(Runtime, "Challenge " + list[i].id.ToString(CultureInfo.InvariantCulture));
            row.SetParent(challengeRows.SceneObject, keepWorldPlacement: false);
            var back = row.AddBehaviour<UiImage>();
            back.RaycastTarget = false;
            back.Color = (i - first) % 2 == 0 ? LevelEditorScene.Paper : LevelEditorScene.RowAlt;
            back.UiRect.AnchorMin = new Vector2(0f, 1f);
            back.UiRect.AnchorMax = new Vector2(1f, 1f);
            back.UiRect.Pivot = new Vector2(0.5f, 1f);
            back.UiRect.SizeDelta = new Vector2(0f, rowHeight);
            // Rows are stacked by hand from the container's top edge: the third one sits at -80.
            back.UiRect.AnchoredPosition = new Vector2(0f, -(i - first) * rowHeight);
            var label = new SceneObject(Runtime, "Text");
            label.SetParent(row, keepWorldPlacement: false);
            var text = label.AddBehaviour<UiText>();
            text.RaycastTarget = false;
            text.UiRect.Stretch(left: 14f, right: 14f);
            text.FontSize = 20;
            text.Wrap = false;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = LevelEditorScene.Ink;
            text.Text = Describe(list[i]);
        }
    }

    /// <summary>
    /// Makes one line of text for a challenge; missing pattern data reads as 0 segments. Segments 3
    /// and 5, the second with challengePattern 1, are listed as "3, 5m".
    /// </summary>
    private static string Describe(ChallengeData challenge)
    {
        var patterns = challenge.challengePatternData ?? [];
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"<b>#{challenge.id}</b>   {patterns.Count} segments:  ");
        // Limits the line to nine segments. Exactly nine are listed without the ellipsis; twelve
        // show the first nine followed by it.
        const int shown = 9;
        for (var i = 0; i < Math.Min(shown, patterns.Count); i++)
        {
            text.Append(i == 0 ? string.Empty : ", ");
            text.Append(patterns[i].challenge.ToString(CultureInfo.InvariantCulture));
            text.Append(patterns[i].challengePattern == 1 ? "m" : string.Empty);
        }

        if (patterns.Count > shown)
        {
            text.Append(" …");
        }

        return text.ToString();
    }

    /// <summary>One tab: its header button and the content it shows.</summary>
    public sealed record Tab(UiButton Button, UiImage Image, UiText Label, SceneObject Content);
}
