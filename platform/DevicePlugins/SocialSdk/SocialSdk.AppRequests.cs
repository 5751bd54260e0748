using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using static Tumbra.Engine.StandInPanel;

namespace Tumbra.DevicePlugins.SocialSdk;

public sealed partial class SocialSdk
{
    /// <summary>Drawn above the game's canvases.</summary>
    public const int DialogSortingOrder = 30100;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private Canvas? _dialog;
    private Action<AppRequestResult>? _dialogAnswer;

    /// <summary>
    /// The answer of the next app request, a frame after it is shown; taken by that request. Without one the dialog
    /// waits for its buttons in a window, and is cancelled a frame later where nothing is drawn.
    /// </summary>
    public AppRequestResult? NextAppRequest { get; set; }

    /// <summary>Every app request asked for, in order.</summary>
    public List<AppRequestCall> AppRequestLog { get; } = [];

    /// <summary>True while the app-request dialog is on screen.</summary>
    public bool IsAppRequestDialogShowing => _dialog != null;

    /// <summary>The dialog's canvas, for tests that find its buttons on screen.</summary>
    internal Canvas? AppRequestDialogCanvas => _dialog;

    /// <summary>The dialog's send button, for tests that press it.</summary>
    internal UiButton? AppRequestSendButton { get; private set; }

    /// <summary>The dialog's cancel button, for tests that press it.</summary>
    internal UiButton? AppRequestCancelButton { get; private set; }

    /// <summary>The SDK's JSON writer: public fields and properties, by their names.</summary>
    public static string SerializeJson(object value) => JsonSerializer.Serialize(value, value.GetType(), JsonOptions);

    /// <summary>
    /// Shows the app-request dialog; its answer comes on a later frame. A second request while one is showing
    /// cancels the first.
    /// </summary>
    public void AppRequest(string message, IEnumerable<string>? to, IEnumerable<object>? filters, IEnumerable<string>? excludeIds, int? maxRecipients, string? data, string? title, Action<AppRequestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new AppRequestCall(message ?? string.Empty, to?.ToArray(), filters?.ToArray(), excludeIds?.ToArray(), maxRecipients, data, title);
        AppRequestLog.Add(call);
        EngineLog.Log("[SocialSdk] app request to " + (call.To?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " recipients");
        if (!IsInitialized)
        {
            Later(() => callback(new AppRequestResult(false, "the SDK is not initialised", null)));
            return;
        }

        AnswerDialog(new AppRequestResult(true, null, null));
        ShowDialog(call);
        _dialogAnswer = callback;
        var script = NextAppRequest;
        NextAppRequest = null;
        if (script != null)
        {
            Later(() => AnswerDialog(script, callback));
        }
        else if (EngineRuntime.Current.Renderer == null)
        {
            // Where nothing is drawn nobody can press a button: the dialog is dismissed.
            Later(() => AnswerDialog(new AppRequestResult(true, null, null), callback));
        }
    }

    /// <summary>Presses the dialog's send button: the request goes to the recipients it was given, less the excluded ones.</summary>
    public void SendShowingAppRequest()
    {
        if (_dialog == null || AppRequestLog.Count == 0)
        {
            return;
        }

        var call = AppRequestLog[^1];
        var excluded = call.ExcludeIds ?? [];
        var to = (call.To ?? []).Where(id => !excluded.Contains(id)).ToArray();
        AnswerDialog(new AppRequestResult(false, null, to));
    }

    /// <summary>Presses the dialog's cancel button.</summary>
    public void CancelShowingAppRequest() => AnswerDialog(new AppRequestResult(true, null, null));

    private void AnswerDialog(AppRequestResult result, Action<AppRequestResult>? only = null)
    {
        var answer = _dialogAnswer;
        if (answer == null || (only != null && !ReferenceEquals(answer, only)))
        {
            return;
        }

        _dialogAnswer = null;
        HideDialog();
        answer(result);
    }

    private void ShowDialog(AppRequestCall call)
    {
        HideDialog();
        var root = new SceneObject("SocialSdk app request");
        root.KeepAcrossSceneLoads();
        _dialog = root.AddBehaviour<Canvas>();
        _dialog.SortingOrder = DialogSortingOrder;
        _dialog.ReferenceResolution = new Vector2(1080f, 1920f);
        _dialog.CapturesBackKey = true;

        // The backdrop takes every press, so none reaches the game beneath.
        var backdrop = Child(root, "backdrop");
        backdrop.AddBehaviour<UiRect>().Stretch();
        backdrop.AddBehaviour<UiImage>().Color = Color.FromBytes(10, 14, 30, 200);
        backdrop.AddBehaviour<UiButton>().PressedTint = Color.White;

        var card = Child(root, "card");
        card.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 1000f), Vector2.Zero);
        card.AddBehaviour<UiImage>().Color = Color.FromBytes(244, 246, 252);

        var header = Child(card, "header");
        header.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(900f, 150f), new Vector2(0f, -75f), new Vector2(0.5f, 0.5f));
        header.AddBehaviour<UiImage>().Color = Color.FromBytes(59, 89, 152);
        Label(header, "title", call.Title ?? "Send a request", 60, Vector2.Zero, Color.White);

        Label(card, "message", call.Message, 48, new Vector2(0f, 250f), Color.FromBytes(30, 30, 40));
        Label(card, "recipients", Describe(call), 36, new Vector2(0f, 40f), Color.FromBytes(70, 70, 90));
        Label(card, "note", "Simulated on the desktop · nothing is sent", 30, new Vector2(0f, -150f), Color.FromBytes(120, 120, 130));

        AppRequestCancelButton = Button(card, "cancel", "Cancel", new Vector2(-220f, 90f), Color.FromBytes(150, 150, 160), CancelShowingAppRequest);
        AppRequestSendButton = Button(card, "send", "Send", new Vector2(220f, 90f), Color.FromBytes(66, 183, 42), SendShowingAppRequest);
    }

    private void HideDialog()
    {
        if (_dialog != null && _dialog.SceneObject.IsAlive)
        {
            _dialog.SceneObject.Destroy();
        }

        _dialog = null;
        AppRequestSendButton = null;
        AppRequestCancelButton = null;
    }

    private static string Describe(AppRequestCall call)
    {
        var to = call.To is { Count: > 0 } ids ? "To: " + string.Join(", ", ids.Take(4)) + (ids.Count > 4 ? " and " + (ids.Count - 4).ToString(CultureInfo.InvariantCulture) + " more" : string.Empty) : "To: friends of your choice";
        var excluded = call.ExcludeIds is { Count: > 0 } ex ? "\nExcluded: " + ex.Count.ToString(CultureInfo.InvariantCulture) : string.Empty;
        var data = call.Data != null ? "\nWith game data" : string.Empty;
        return to + excluded + data;
    }

    private static UiButton Button(SceneObject parent, string name, string text, Vector2 position, Color color, Action onClick)
    {
        var obj = Child(parent, name);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(380f, 140f), position, new Vector2(0.5f, 0f));
        obj.AddBehaviour<UiImage>().Color = color;
        var button = obj.AddBehaviour<UiButton>();
        button.Clicked.AddListener(onClick);
        Label(obj, "label", text, 52, Vector2.Zero, Color.White);
        return button;
    }
}
