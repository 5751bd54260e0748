/*
 * Holds the player behind a cool-down: RequestShow reads the seconds and user id from the options,
 * and OnUpdate counts the seconds down until the counter gives way to the update-age button. A
 * non-null _cooldownPeriodTimeLeft means the count is running; ResetTimeout derives _showTimeout
 * from it, and Retranslate picks its wording from _showTimeout, so they must be run in that order
 * when the time is set or cleared. At the end of the count the controller is told through
 * HandleHardAgeExpired, and a press of the button reaches it through OnUpdateAge.
 */
using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Compliance.Localization;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The hard age gate: a player in a bracket too young to play waits out the cool-down here, then may update the age.</summary>
/// <remarks>
/// The count-down runs on game time while the dialog is on screen, one second off per second and at most one tick a
/// frame; every show starts it again from the value it is given.
/// </remarks>
public class HardAgeDialog : CanvasAwareDialog
{
    public const string CooldownNotIntegerMessage = "To able show Hard Age dialog, cool down value should be int.";

    /// <summary>What the delete-account line shows when no user id was given.</summary>
    public const string NoUserId = "N/A";

    public UiText? hardAgeTitle;
    public UiText? hardAgeBody;
    public UiText? hardAgeUpdateAgeInformal;
    public UiButton? hardAgeUpdateAgeButton;
    public SceneObject? hardAgeCounter;
    public UiText? hardAgeDeleteAccountAndInformal;
    public UiText? hardAgeCustomerSupportAndInformal;
    public UiText? hardAgePrivacyPolicy;
    public UiText? hardAgeTermOfService;

    private readonly float _timeoutSpeedMultiplier = 1f;
    private readonly int _timeoutInterval = 1;
    private long? _cooldownPeriodTimeLeft;
    private string? _userId;
    /// <summary>
    /// Changes only in ResetTimeout, so it lags _cooldownPeriodTimeLeft until that runs. It starts
    /// false, which makes IsExpired true before the first RequestShow.
    /// </summary>
    private bool _showTimeout;
    /// <summary>
    /// Game time gathered towards the next tick, including what the last tick left over.
    /// </summary>
    private float _deltaTimeCounter;

    /// <summary>The cool-down has run out (or there was none): the update-age button shows instead of the counter.</summary>
    public bool IsExpired => !_showTimeout;

    /// <summary>Seconds of the cool-down left while it runs.</summary>
    public long? CooldownPeriodTimeLeft => _cooldownPeriodTimeLeft;

    public override DialogType GetDialogType() => DialogType.AgeGateHardAge;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        _cooldownPeriodTimeLeft = null;
        if (DialogOptionValues.TryGet(options, DialogOptions.AgeGateAgeCooldownPeriodTimeLeft, out var given))
        {
            // Only a boxed long passes; a boxed int fails this pattern and throws, before
            // base.RequestShow is reached.
            if (given is not long seconds)
            {
                throw new VxException(0, CooldownNotIntegerMessage);
            }

            // Zero becomes null, so no count starts, the button shows at once and OnUpdate reports
            // no expiry. A negative value is kept and is ended by the next OnUpdate.
            _cooldownPeriodTimeLeft = seconds == 0 ? null : seconds;
        }

        DialogLogger.Debug("Cooldown Period: {0}", _cooldownPeriodTimeLeft?.ToString(CultureInfo.InvariantCulture) ?? string.Empty);
        _userId = DialogOptionValues.TryGet(options, DialogOptions.AgeGateAgeUser, out var user) && user is string id ? id : null;
        // Without this, a fraction of a second left from an earlier showing would shorten the
        // first tick.
        _deltaTimeCounter = 0f;
        ResetTimeout();
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        ApplyCustomFont(hardAgeTitle, hardAgeBody, hardAgeUpdateAgeInformal, hardAgeDeleteAccountAndInformal,
            hardAgeCustomerSupportAndInformal, hardAgePrivacyPolicy, hardAgeTermOfService);
        var translator = Translator.Instance;
        SetText(hardAgeTitle, translator.GetPhrase(Phrase.AgeGate_HardAge_Title));
        SetText(hardAgeBody, translator.GetPhrase(Phrase.AgeGate_HardAge_Body, Application.ProductName));
        SetText(hardAgeUpdateAgeInformal, translator.GetPhrase(_showTimeout ? Phrase.AgeGate_HardAge_UpdateCounterInformal : Phrase.AgeGate_HardAge_UpdateAgeInformal));
        SetText(ButtonLabel(hardAgeUpdateAgeButton), translator.GetPhrase(Phrase.AgeGate_HardAge_UpdateAge));
        SetText(hardAgeDeleteAccountAndInformal, translator.GetPhrase(Phrase.AgeGate_HardAge_DeleteAccountAndInformal, _userId ?? NoUserId));
        SetText(hardAgeCustomerSupportAndInformal, translator.GetPhrase(Phrase.AgeGate_HardAge_CustomerSupportAndInformal));
        SetText(hardAgePrivacyPolicy, translator.GetPhrase(Phrase.AgeGate_HardAge_PrivacyPolicy));
        SetText(hardAgeTermOfService, translator.GetPhrase(Phrase.AgeGate_HardAge_TermOfService));
        SetCounter();
    }

    /// <summary>
    /// Does nothing when no count is running or no label is found. For 3725 s the parts are 3725 /
    /// 3600 = 1, 125 / 60 = 2 and 3725 % 60 = 5, passed to the phrase as 01, 02 and 05.
    /// </summary>
    public void SetCounter()
    {
        if (_cooldownPeriodTimeLeft is not { } s || CounterLabel is not { } label)
        {
            return;
        }

        // Hours are not wrapped at a day: a full cool-down of 86,400 s shows 24 hours.
        label.Text = Translator.Instance.GetPhrase(Phrase.AgeGate_HardAge_UpdateCounter, TwoDigits(s / 3600), TwoDigits(s % 3600 / 60), TwoDigits(s % 60));
    }

    /// <summary>
    /// Button and counter are switched as opposites, so one of them shows at a time.
    /// </summary>
    public void ResetTimeout()
    {
        _showTimeout = _cooldownPeriodTimeLeft != null;
        hardAgeUpdateAgeButton?.SceneObject.SetActive(!_showTimeout);
        hardAgeCounter?.SetActive(_showTimeout);
    }

    public void OnUpdateAge() => _dialogController?.HideDialogWithUpdateAgeRequest();

    protected override void OnCreate() => Retranslate();

    /// <summary>
    /// Paired with OnDisable, so hiding and showing the object again does not stack listeners and
    /// one press acts once.
    /// </summary>
    protected override void OnEnable() => hardAgeUpdateAgeButton?.Clicked.AddListener(OnUpdateAge);

    protected override void OnDisable() => hardAgeUpdateAgeButton?.Clicked.RemoveListener(OnUpdateAge);

    protected override void OnUpdate()
    {
        if (_cooldownPeriodTimeLeft is not { } left)
        {
            return;
        }

        // The tick that reaches 0 only draws it; the expiry runs on the next update, so zeros are
        // on screen for a frame.
        if (left <= 0)
        {
            // Brings a negative value to 0 and, being non-null, still lets SetCounter draw.
            _cooldownPeriodTimeLeft = 0;
            SetCounter();
            // Must be null before ResetTimeout, which would otherwise keep the counter up; it also
            // makes later updates return early, so the controller is told once per count.
            _cooldownPeriodTimeLeft = null;
            ResetTimeout();
            Retranslate();
            _dialogController?.HandleHardAgeExpired();
            return;
        }

        _deltaTimeCounter += Time.DeltaTime * _timeoutSpeedMultiplier;
        if (_deltaTimeCounter >= _timeoutInterval)
        {
            _cooldownPeriodTimeLeft = left - _timeoutInterval;
            SetCounter();
            // Subtracting rather than zeroing carries the remainder: after a frame of 2.5 s one
            // second comes off and 1.5 stays, so the following frame ticks again.
            _deltaTimeCounter -= _timeoutInterval;
        }
    }

    /// <summary>
    /// A label on the counter object itself wins over one among its children.
    /// </summary>
    private UiText? CounterLabel => hardAgeCounter?.GetBehaviour<UiText>() ?? hardAgeCounter?.GetBehaviourInChildren<UiText>();

    /// <summary>
    /// Pads but does not cut: 5 gives 05, 120 stays 120.
    /// </summary>
    private static string TwoDigits(long value) => value.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
