/*
 * Draws the game service's leaderboard and achievements views and its short notices, building each
 * from scene objects in code. A Show method checks CanShow, gathers its data, lets OpenView build
 * the card, then fills it with Columns, rows or Empty, and Footer. The canvas fields hold what is
 * on screen, and null means nothing is. ShowToast queues notices, and TickToasts, which must be
 * called repeatedly, retires the current one and brings up the next. The two halves depend on each
 * other: opening a view removes the notice, and queued notices wait until the view closes.
 */
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.GameServiceSdk;

public sealed partial class GameServiceSdk
{
    /// <summary>Drawn above the game's canvases and the other SDKs' dialogs.</summary>
    public const int ViewSortingOrder = 30200;

    /// <summary>How long a notice stays at the top of the screen, in unscaled seconds.</summary>
    public const double ToastSeconds = 3.0;

    /// <summary>Rows a view lists at most.</summary>
    internal const int LeaderboardRows = 8;

    /// <summary>
    /// Nine rows of 104 units end 300 + 936 = 1236 below the card's top, just above the footer rule
    /// at 1244. A tenth would run through the footer, so change this together with the row height
    /// and the card's size.
    /// </summary>
    internal const int AchievementRows = 9;

    /// <summary>
    /// Card sizes are in units of the 1080 by 1920 reference resolution, so the centred card leaves
    /// 70 at each side and 180 above and below.
    /// </summary>
    private const float CardWidth = 940f;
    private const float CardHeight = 1560f;
    /// <summary>
    /// Distance from the card's top to the first row; the 220 high header and the column titles
    /// centred at 258 must fit above it.
    /// </summary>
    private const float RowsTop = 300f;

    private static readonly Color Brand = Color.FromBytes(16, 122, 92);
    private static readonly Color BrandPale = Color.FromBytes(206, 238, 225);
    private static readonly Color Ink = Color.FromBytes(28, 34, 48);
    private static readonly Color Muted = Color.FromBytes(104, 112, 128);
    private static readonly Color Paper = Color.FromBytes(250, 251, 253);
    private static readonly Color Rule = Color.FromBytes(222, 226, 232);
    private static readonly Color Highlight = Color.FromBytes(226, 242, 235);

    /// <summary>
    /// Notices not yet shown, oldest first; the one on screen has already been taken out.
    /// </summary>
    private readonly Queue<(string Title, string Text)> _toasts = new();
    private Canvas? _view;
    private Canvas? _toast;
    /// <summary>
    /// A point on the Time.UnscaledNow clock, meaningful only while a notice is on screen.
    /// </summary>
    private double _toastUntil;

    /// <summary>Which view is open.</summary>
    public enum ViewKind
    {
        None,
        Leaderboard,
        Achievements,
    }

    /// <summary>The view on screen.</summary>
    public ViewKind ShowingView { get; private set; }

    /// <summary>True while the leaderboard or the achievements view is on screen.</summary>
    public bool IsViewShowing => _view != null;

    /// <summary>The notice at the foot of the screen ("Achievement unlocked"), or null.</summary>
    public string? ShowingToast { get; private set; }

    /// <summary>The open view's canvas, for tests that find its rows and buttons on screen.</summary>
    internal Canvas? ViewCanvas => _view;

    /// <summary>The notice's canvas, for tests that find it on screen.</summary>
    internal Canvas? ToastCanvas => _toast;

    /// <summary>The open view's close button, for tests that press it.</summary>
    internal UiButton? ViewCloseButton { get; private set; }

    /// <summary>The rows of the open view, best first, for tests that find them on screen.</summary>
    internal List<SceneObject> ViewRows { get; } = [];

    /// <summary>Opens the default leaderboard's view over the game; while signed out nothing opens.</summary>
    public void ShowLeaderboardUI()
    {
        // The check comes before OpenView, so a refused request leaves a view that is already open
        // untouched.
        if (!CanShow("leaderboard"))
        {
            return;
        }

        // Without a default leaderboard the id is empty and Ranked is not called. Parse accepts no
        // empty ids, so the subtitle falls back to the general one.
        var id = DefaultLeaderboardId ?? string.Empty;
        var scores = id.Length == 0 ? [] : Ranked(id);
        EngineLog.Log(Tag + "showing the leaderboard: " + scores.Count.ToString(CultureInfo.InvariantCulture) + " scores");
        var name = Account.LeaderboardNames.TryGetValue(id, out var named) ? named + " · all time" : "All-time high scores";
        var card = OpenView(ViewKind.Leaderboard, "Leaderboard", name);
        Columns(card, "Rank", "Player", "Score");
        if (scores.Count == 0)
        {
            Empty(card, "No scores yet", "The scores you post appear here.");
        }
        else
        {
            // Null when the player has no score on this board; the list is then shown without a
            // highlighted row.
            var mine = scores.FirstOrDefault(s => s.PlayerId == Player.Id);
            var shown = scores.Take(LeaderboardRows).ToList();
            // With distinct ranks and the player at 23, the eight rows read 1 to 7 and then 23.
            // The swap changes only the copied list, so the footer still counts every score.
            if (mine != null && mine.Rank > LeaderboardRows)
            {
                // The player always finds their own place, after the best ones.
                shown[^1] = mine;
            }

            for (var i = 0; i < shown.Count; i++)
            {
                ScoreRow(card, i, shown[i], shown[i].PlayerId == Player.Id);
            }
        }

        Footer(card, Count(scores.Count, "score", "scores") + " · kept on this device for this run");
    }

    /// <summary>Opens the achievements view over the game: every achievement, unlocked ones first; while signed out nothing opens.</summary>
    public void ShowAchievementsUI()
    {
        if (!CanShow("achievements"))
        {
            return;
        }

        // Pairs each described achievement with the player's record of the same id; Progress is
        // null where none has been reported.
        var all = Described().Select(d => (Info: d, Progress: _achievements.FirstOrDefault(a => a.Id == d.Id))).ToList();
        var unlocked = all.Count(a => a.Progress?.Completed == true);
        EngineLog.Log(Tag + "showing the achievements: " + unlocked.ToString(CultureInfo.InvariantCulture) + " of " + all.Count.ToString(CultureInfo.InvariantCulture) + " unlocked");
        var card = OpenView(ViewKind.Achievements, "Achievements", unlocked.ToString(CultureInfo.InvariantCulture) + " of " + all.Count.ToString(CultureInfo.InvariantCulture) + " unlocked");
        Columns(card, string.Empty, "Achievement", "Progress");
        if (all.Count == 0)
        {
            Empty(card, "No achievements yet", "Achievements the game reports appear here.");
        }
        else
        {
            // Unlocked first, then those on the way, each group in the account's order.
            var shown = all.OrderByDescending(a => a.Progress?.Completed == true).ThenByDescending(a => a.Progress?.PercentCompleted ?? 0d).Take(AchievementRows).ToList();
            for (var i = 0; i < shown.Count; i++)
            {
                AchievementRow(card, i, shown[i].Info, shown[i].Progress);
            }
        }

        // With 12 achievements and 9 rows this adds "3 more not shown".
        var more = all.Count > AchievementRows ? " · " + (all.Count - AchievementRows).ToString(CultureInfo.InvariantCulture) + " more not shown" : string.Empty;
        // Counts the reported records, not the described achievements, so it can differ from the
        // total in the subtitle.
        Footer(card, Count(_achievements.Count, "achievement", "achievements") + " reported in this run" + more);
    }

    /// <summary>Closes the open view.</summary>
    public void CloseView()
    {
        // The canvas object may already be gone, so it is destroyed only while alive, but the
        // fields below are reset either way; otherwise IsViewShowing would stay true and hold back
        // the notices. With no view open the call is harmless.
        if (_view != null && _view.SceneObject.IsAlive)
        {
            _view.SceneObject.Destroy();
        }

        _view = null;
        ShowingView = ViewKind.None;
        ViewCloseButton = null;
        ViewRows.Clear();
    }

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// Needs a running engine as well as a signed-in player, since the views create scene objects
    /// and read the player's id and name.
    /// </summary>
    private bool CanShow(string what)
    {
        if (IsAuthenticated && EngineRuntime.HasCurrent)
        {
            return true;
        }

        EngineLog.Log(Tag + "the " + what + " view needs a signed-in player");
        return false;
    }

    /// <summary>
    /// Returns the card, still without columns, rows or footer, for the caller to fill. Children
    /// are placed relative to it.
    /// </summary>
    private SceneObject OpenView(ViewKind kind, string title, string subtitle)
    {
        // Must run before the fields are set below: it clears ViewRows, ShowingView and the close
        // button, and would otherwise wipe the new view's state.
        CloseView();

        // A notice on screen would lie over the view's foot: the view replaces it.
        HideToast();
        var root = new SceneObject("GameServiceSdk " + kind);
        root.KeepAcrossSceneLoads();
        _view = root.AddBehaviour<Canvas>();
        _view.SortingOrder = ViewSortingOrder;
        _view.ReferenceResolution = new Vector2(1080f, 1920f);
        _view.CapturesBackKey = true;
        ShowingView = kind;

        // The backdrop takes every press, so none reaches the game beneath.
        var backdrop = Child(root, "backdrop");
        backdrop.AddBehaviour<UiRect>().Stretch();
        backdrop.AddBehaviour<UiImage>().Color = Color.FromBytes(8, 12, 24, 215);
        // No click listener is added, so pressing beside the card does not close the view.
        backdrop.AddBehaviour<UiButton>().PressedTint = Color.White;

        var card = Child(root, "card");
        card.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, CardHeight), Vector2.Zero);
        card.AddBehaviour<UiImage>().Color = Paper;

        var header = Child(card, "header");
        header.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(CardWidth, 220f), Vector2.Zero, new Vector2(0.5f, 1f));
        header.AddBehaviour<UiImage>().Color = Brand;
        Label(header, "title", "<b>" + title + "</b>", 72, new Vector2(0.5f, 1f), new Vector2(860f, 100f), new Vector2(0f, -84f), TextAnchor.MiddleCenter, Color.White);
        Label(header, "subtitle", subtitle, 38, new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, -160f), TextAnchor.MiddleCenter, BrandPale);

        var close = Child(card, "close");
        close.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(0f, 45f), new Vector2(0.5f, 0f));
        close.AddBehaviour<UiImage>().Color = Brand;
        ViewCloseButton = close.AddBehaviour<UiButton>();
        ViewCloseButton.Clicked.AddListener(CloseView);
        Label(close, "label", "<b>Close</b>", 52, new Vector2(0.5f, 0.5f), new Vector2(440f, 130f), Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        return card;
    }

    /// <summary>
    /// The titles share their edges with the row cells. The middle column starts at -60 - 220 =
    /// -280, as does the achievement cell at -50 - 230; the right one ends at 300 + 130 = 430, as
    /// does 310 + 120. Move a column here and in both row methods together.
    /// </summary>
    private static void Columns(SceneObject card, string first, string second, string third)
    {
        Label(card, "column rank", first, 32, new Vector2(0.5f, 1f), new Vector2(140f, 50f), new Vector2(-360f, -258f), TextAnchor.MiddleCenter, Muted);
        Label(card, "column name", second, 32, new Vector2(0.5f, 1f), new Vector2(440f, 50f), new Vector2(-60f, -258f), TextAnchor.MiddleLeft, Muted);
        Label(card, "column value", third, 32, new Vector2(0.5f, 1f), new Vector2(260f, 50f), new Vector2(300f, -258f), TextAnchor.MiddleRight, Muted);
        // Puts the rule at -292, 8 units above the first row, which is why row 0 draws none of its
        // own.
        Line(card, "rule", -RowsTop + 8f);
    }

    /// <summary>
    /// Takes the place of the rows, so ViewRows stays empty when there is nothing to list.
    /// </summary>
    private static void Empty(SceneObject card, string title, string text)
    {
        Label(card, "empty", "<b>" + title + "</b>", 54, new Vector2(0.5f, 1f), new Vector2(860f, 90f), new Vector2(0f, -620f), TextAnchor.MiddleCenter, Ink);
        Label(card, "empty note", text, 38, new Vector2(0.5f, 1f), new Vector2(860f, 70f), new Vector2(0f, -710f), TextAnchor.MiddleCenter, Muted);
    }

    /// <summary>
    /// Stacked from the card's bottom: the close button fills 45 to 175, the player's name is
    /// centred at 228, the count at 270, and the rule lies at 316. Line measures from the top,
    /// hence -1560 + 316 = -1244.
    /// </summary>
    private static void Footer(SceneObject card, string text)
    {
        Line(card, "footer rule", -CardHeight + 316f);
        Label(card, "footer", text, 32, new Vector2(0.5f, 0f), new Vector2(860f, 50f), new Vector2(0f, 270f), TextAnchor.MiddleCenter, Muted);
        Label(card, "player", "Signed in as " + Player.Name, 30, new Vector2(0.5f, 0f), new Vector2(860f, 46f), new Vector2(0f, 228f), TextAnchor.MiddleCenter, Muted);
    }

    private void ScoreRow(SceneObject card, int index, LeaderboardEntry entry, bool mine)
    {
        // Eight rows of 112 end at 300 + 896 = 1196, clear of the footer rule at 1244.
        const float height = 112f;
        var row = Row(card, index, height, mine);
        var ink = mine ? Brand : Ink;
        var name = mine ? "<b>" + entry.PlayerName + " (you)</b>" : entry.PlayerName;
        Label(row, "rank", "<b>" + entry.Rank.ToString(CultureInfo.InvariantCulture) + "</b>", 46, new Vector2(0.5f, 0.5f), new Vector2(140f, height), new Vector2(-360f, 0f), TextAnchor.MiddleCenter, ink);
        Label(row, "name", name, 44, new Vector2(0.5f, 0.5f), new Vector2(440f, height), new Vector2(-60f, 0f), TextAnchor.MiddleLeft, ink);
        // Groups the digits the same way on every system: 12500 reads "12,500".
        Label(row, "score", "<b>" + entry.Value.ToString("N0", CultureInfo.InvariantCulture) + "</b>", 46, new Vector2(0.5f, 0.5f), new Vector2(260f, height), new Vector2(300f, 0f), TextAnchor.MiddleRight, ink);
    }

    private void AchievementRow(SceneObject card, int index, AchievementInfo info, AchievementRecord? record)
    {
        const float height = 104f;
        var row = Row(card, index, height, false);
        var completed = record?.Completed == true;
        var mark = completed ? "<b>✓</b>" : "○";
        Label(row, "mark", mark, completed ? 48 : 40, new Vector2(0.5f, 0.5f), new Vector2(140f, height), new Vector2(-360f, 0f), TextAnchor.MiddleCenter, completed ? Brand : Rule);
        Label(row, "name", completed ? "<b>" + info.Title + "</b>" : info.Title, 38, new Vector2(0.5f, 0.5f), new Vector2(460f, 50f), new Vector2(-50f, 17f), TextAnchor.MiddleLeft, completed ? Ink : Muted);
        Label(row, "description", info.Description, 28, new Vector2(0.5f, 0.5f), new Vector2(460f, 40f), new Vector2(-50f, -23f), TextAnchor.MiddleLeft, Muted);
        // Completion outranks the percentage. A missing record or 0 percent reads "Locked", 45.4
        // reads "45 %", and 0.3 already counts as started and reads "0 %".
        var state = completed ? "<b>Unlocked</b>"
            : record is { PercentCompleted: > 0d } partial ? partial.PercentCompleted.ToString("0", CultureInfo.InvariantCulture) + " %"
            : "Locked";
        Label(row, "state", state, 36, new Vector2(0.5f, 0.5f), new Vector2(240f, height), new Vector2(310f, 0f), TextAnchor.MiddleRight, completed ? Brand : Muted);
    }

    /// <summary>
    /// Rows must be created from index 0 upwards, since ViewRows takes them in call order.
    /// </summary>
    private SceneObject Row(SceneObject card, int index, float height, bool highlighted)
    {
        var row = Child(card, "row " + index.ToString(CultureInfo.InvariantCulture));
        // Steps down from the card's top: index 2 at height 112 starts at -300 - 224 = -524.
        row.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 40f, height), new Vector2(0f, -RowsTop - (index * height)), new Vector2(0.5f, 1f));
        if (highlighted)
        {
            row.AddBehaviour<UiImage>().Color = Highlight;
        }

        ViewRows.Add(row);
        // A highlighted row is set off by its background instead of a rule.
        if (!highlighted && index > 0)
        {
            var rule = Child(row, "rule");
            rule.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 80f, 2f), Vector2.Zero, new Vector2(0.5f, 1f));
            rule.AddBehaviour<UiImage>().Color = Rule;
        }

        return row;
    }

    /// <summary>
    /// Without a running engine the notice is dropped, not queued. Otherwise it appears at once if
    /// the screen is free, or waits for TickToasts.
    /// </summary>
    private void ShowToast(string title, string text)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }

        _toasts.Enqueue((title, text));
        if (_toast == null && !IsViewShowing)
        {
            NextToast();
        }
    }

    /// <summary>
    /// Hiding comes before showing, so the next notice follows in the same call without a gap.
    /// Three queued at second 10 change at about 13 and 16, and the last leaves at about 19.
    /// </summary>
    private void TickToasts()
    {
        if (_toast != null && Time.UnscaledNow >= _toastUntil)
        {
            HideToast();
        }

        // Notices wait while a view covers the screen.
        if (_toast == null && !IsViewShowing)
        {
            NextToast();
        }
    }

    /// <summary>
    /// Call only while no notice is on screen: it overwrites the canvas field without destroying
    /// what was there. An empty queue leaves everything as it is.
    /// </summary>
    private void NextToast()
    {
        if (!_toasts.TryDequeue(out var next))
        {
            return;
        }

        var root = new SceneObject("GameServiceSdk notice");
        root.KeepAcrossSceneLoads();
        _toast = root.AddBehaviour<Canvas>();
        _toast.SortingOrder = ViewSortingOrder + 1;
        _toast.ReferenceResolution = new Vector2(1080f, 1920f);
        var panel = Child(root, "panel");
        // At the foot of the screen, clear of the score at the top; it lets every press through to what lies beneath.
        panel.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(860f, 150f), new Vector2(0f, 90f), new Vector2(0.5f, 0f));
        var image = panel.AddBehaviour<UiImage>();
        image.Color = Color.FromBytes(24, 30, 44, 235);
        image.RaycastTarget = false;
        var badge = Child(panel, "badge");
        badge.AddBehaviour<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(14f, 150f), Vector2.Zero, new Vector2(0f, 0.5f));
        var badgeImage = badge.AddBehaviour<UiImage>();
        badgeImage.Color = Color.FromBytes(46, 196, 140);
        badgeImage.RaycastTarget = false;
        Label(panel, "title", "<b>" + next.Title + "</b>", 40, new Vector2(0.5f, 0.5f), new Vector2(780f, 56f), new Vector2(10f, 30f), TextAnchor.MiddleLeft, Color.FromBytes(120, 226, 182));
        Label(panel, "text", next.Text, 40, new Vector2(0.5f, 0.5f), new Vector2(780f, 56f), new Vector2(10f, -30f), TextAnchor.MiddleLeft, Color.White);
        ShowingToast = next.Title + ": " + next.Text;
        // The time runs from the moment of showing, so waiting in the queue does not shorten a
        // notice. Unscaled time keeps it running when the game's time scale is zero.
        _toastUntil = Time.UnscaledNow + ToastSeconds;
    }

    /// <summary>
    /// The notice is discarded, not put back in the queue, even when a view cuts it short; those
    /// still waiting are kept.
    /// </summary>
    private void HideToast()
    {
        if (_toast != null && _toast.SceneObject.IsAlive)
        {
            _toast.SceneObject.Destroy();
        }

        // Cleared even if the object was already gone, since a leftover reference would block the
        // next notice.
        _toast = null;
        ShowingToast = null;
    }

    /// <summary>
    /// The offset y counts from the card's top, so it is negative for anything inside the card.
    /// </summary>
    private static void Line(SceneObject card, string name, float y)
    {
        var line = Child(card, name);
        line.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 80f, 2f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        line.AddBehaviour<UiImage>().Color = Rule;
    }

    /// <summary>
    /// The parent is set before the caller adds a rect, so the rect is laid out under its final
    /// parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPlacement: false);
        return child;
    }

    /// <summary>
    /// The offset gives the centre of the box relative to the anchor, not a corner. Text stays on
    /// one line and takes no presses, so a press on a button's caption is left to the button.
    /// </summary>
    private static UiText Label(SceneObject parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 at, TextAnchor alignment, Color color)
    {
        var obj = Child(parent, name);
        obj.AddBehaviour<UiRect>().Place(anchor, box, at, new Vector2(0.5f, 0.5f));
        var label = obj.AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }
}
