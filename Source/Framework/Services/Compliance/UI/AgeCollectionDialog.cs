/*
 * Builds one button per bracket string from the show options and reports the picked string, not
 * its index, to the controller. RequestShow checks the options, rebuilds the buttons and ends in
 * Appear; the buttons' select and deselect events then move _selectedOptionIndex, which also
 * decides whether continue can be pressed. OnUpdate follows the event system's selection, and
 * OnContinue needs both that trail and the index before it submits. The first show must bring a
 * bracket list; a later one may leave it out and reuse the buttons.
 */
using System.Collections;
using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Compliance.Localization;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The UK age gate's question: one button per age bracket, and continue once one is chosen.</summary>
/// <remarks>
/// A press on continue takes the selection away from the age button first, so a deselection only clears the choice
/// 0.2 s later, and only if nothing else has happened to it; continue then still finds the bracket chosen.
/// </remarks>
public sealed class AgeCollectionDialog : CanvasAwareDialog
{
    /// <summary>The template of one age button, by path.</summary>
    public const string AgeButtonTemplate = "AgeGateAgeButton";

    public const string MissingOptionsMessage = "To able show Age Collection dialog, Age options should be provided as non-empty string array.";
    public const string EmptyOptionsMessage = "Age options string array is empty. To able show Age Collection dialog, Age options should be provided as non-empty string array";

    /// <summary>How long a deselected bracket stays chosen, in seconds of game time.</summary>
    private const float DeselectDelay = 0.2f;

    public UiText? ageCollectionTitle;
    public UiText? ageCollectionBody;
    public UiText? ageCollectionInformal;
    public UiText? ageCollectionPrivacyPolicy;
    public SceneObject? ageCollectionButtonContainer;
    public UiButton? ageCollectionButtonContinue;

    /// <summary>
    /// A copy of the last accepted bracket list, null until a show has supplied one;
    /// _selectedOptionIndex counts into it.
    /// </summary>
    private List<string>? _ageCollectionOptions;
    private int? _selectedOptionIndex;
    private readonly List<AgeSelectButton> _ageCollectionButtons = new();
    /// <summary>
    /// The element selected before _lastSelectedObject. After a press on continue the pair reads
    /// age button, then continue, which is what OnContinue looks for.
    /// </summary>
    private SceneObject? _previousSelectedObject;
    private SceneObject? _lastSelectedObject;
    /// <summary>
    /// Tells a deselect wait that ends after the hide to leave the choice alone; the next
    /// RequestShow clears it.
    /// </summary>
    private bool _hidden;

    /// <summary>The index of the chosen bracket, if any.</summary>
    public int? SelectedOptionIndex => _selectedOptionIndex;

    /// <summary>The age buttons, in bracket order.</summary>
    public IReadOnlyList<AgeSelectButton> AgeButtons => _ageCollectionButtons;

    public override DialogType GetDialogType() => DialogType.AgeGateAgeCollection;

    /// <summary>
    /// An exception from here passes through ComplianceDialogController.ShowDialog, which
    /// deactivates the dialog, stops treating it as current and rethrows.
    /// </summary>
    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        _hidden = false;
        _selectedOptionIndex = null;
        var hasOptions = DialogOptionValues.TryGet(options, DialogOptions.AgeGateAgeCollectionOptions, out var given);
        if (_ageCollectionOptions != null && !hasOptions)
        {
            // The buttons of the last show stay, with nothing chosen.
            return Appear(options);
        }

        // A missing list gets this far only when no earlier show supplied one. A string[] passes
        // the type test, since arrays implement IList<string>.
        if (!hasOptions || given is not IList<string> brackets)
        {
            throw new VxException(0, MissingOptionsMessage);
        }

        if (brackets.Count == 0)
        {
            throw new VxException(0, EmptyOptionsMessage);
        }

        // Copied, so a caller that changes its own list later does not shift the positions held by
        // _selectedOptionIndex and the button handlers.
        _ageCollectionOptions = new List<string>(brackets);
        if (DialogOptionValues.TryGet(options, DialogOptions.AgeGateAgeCollectionOptionSelected, out var selected))
        {
            if (selected is string choice)
            {
                // The match is exact and takes the first hit: with "0-12", "13-17", "18+" the
                // choice "13-17" gives 1, while "13 - 17" gives -1, which is logged and leaves the
                // dialog to open with nothing chosen.
                var index = _ageCollectionOptions.IndexOf(choice);
                if (index >= 0)
                {
                    _selectedOptionIndex = index;
                }
                else
                {
                    DialogLogger.Error("Selected age option is not a valid value. Given: " + choice);
                }
            }
            else
            {
                DialogLogger.Error("Given data for Age option selected value should be string");
            }
        }

        // Comes after the preselection is settled, because SetupAgeButton reads
        // _selectedOptionIndex to decide which button to select.
        ResetAgeCollectionButtons();
        return Appear(options);
    }

    public override bool RequestHide()
    {
        // Set before the base call deactivates the object, so whatever the deactivation triggers
        // already sees the dialog as hidden.
        _hidden = true;
        return base.RequestHide();
    }

    /// <summary>
    /// Bracket captions are not touched here: they are the caller's strings, written once by
    /// SetupAgeButton, so a language change leaves them as given.
    /// </summary>
    public override void Retranslate()
    {
        ApplyCustomFont(ageCollectionTitle, ageCollectionBody, ageCollectionInformal, ageCollectionPrivacyPolicy);
        var translator = Translator.Instance;
        SetText(ageCollectionTitle, translator.GetPhrase(Phrase.AgeGate_AgeCollection_Title));
        SetText(ageCollectionBody, translator.GetPhrase(Phrase.AgeGate_AgeCollection_Body));
        SetText(ageCollectionInformal, translator.GetPhrase(Phrase.AgeGate_AgeCollection_Informal));
        SetText(ageCollectionPrivacyPolicy, translator.GetPhrase(Phrase.AgeGate_AgeCollection_PrivacyPolicy));
        SetText(ButtonLabel(ageCollectionButtonContinue), translator.GetPhrase(Phrase.AgeGate_AgeCollection_Continue));
    }

    /// <summary>
    /// With a container present, _ageCollectionOptions must already be set; without one, no buttons
    /// are made and the list of buttons stays as it was.
    /// </summary>
    public void ResetAgeCollectionButtons()
    {
        if (ageCollectionButtonContainer == null)
        {
            return;
        }

        // Walks a copy, since destroying a child can change the Children collection while the loop
        // runs.
        foreach (var child in ageCollectionButtonContainer.Children.ToArray())
        {
            // Off at once, so the old buttons neither draw nor take presses in the frame they go.
            child.SetActive(false);
            child.Destroy();
        }

        var template = SceneTemplates.Load(AgeButtonTemplate)
            ?? throw new VxException(0, "The age-button template \"" + AgeButtonTemplate + "\" was not found in the resources.");
        _ageCollectionButtons.Clear();
        for (var i = 0; i < _ageCollectionOptions!.Count; i++)
        {
            _ageCollectionButtons.Add(SetupAgeButton(template, ageCollectionButtonContainer, i, _ageCollectionOptions[i]));
        }
    }

    /// <summary>
    /// Both i and ageOption are parameters, so the handlers below keep this button's own values;
    /// lambdas written directly in the caller's for loop would share one i, which ends at Count.
    /// </summary>
    public AgeSelectButton SetupAgeButton(SceneTemplate template, SceneObject parent, int i, string ageOption)
    {
        var made = template.Instantiate(parent);
        var button = made.GetBehaviour<AgeSelectButton>()
            ?? throw new VxException(0, "The age-button template \"" + AgeButtonTemplate + "\" has no age button.");
        made.Name = string.Format(CultureInfo.InvariantCulture, "AgeButton-{0}", i);
        SetText(ButtonLabel(button), ageOption);
        // Select runs before the listeners are attached, so an event raised during that call does
        // not report a preselected bracket to HandleAgeSelected as a fresh pick. A null choice
        // equals no i.
        if (_selectedOptionIndex == i)
        {
            button.Select();
        }

        button.onSelected.AddListener(() =>
        {
            // Selecting the bracket that is already chosen is not reported a second time.
            if (_selectedOptionIndex == i)
            {
                return;
            }

            DialogLogger.Debug("Age Selected: {0} - {1}", i, ageOption);
            _selectedOptionIndex = i;
            SetContinueInteractable(true);
            _dialogController?.HandleAgeSelected(ageOption);
        });
        button.onDeselected.AddListener(() =>
        {
            // A deselection that arrives while the dialog is inactive starts no wait.
            if (!IsActiveAndEnabled)
            {
                return;
            }

            // With bracket 1 chosen, a press on bracket 2 deselects button 1 and sets the index to
            // 2; when button 1's wait ends it finds 2 instead of 1 and clears nothing. If no other
            // bracket was picked, the index is still 1 and is cleared.
            StartRoutine(DelayedActionWithRegularWait(DeselectDelay, () =>
            {
                // Everything is checked again after the wait, because meanwhile the dialog may
                // have been hidden or a new show may have destroyed this button.
                if (!_hidden && _selectedOptionIndex == i && button.SceneObject.IsAlive && button.SceneObject.ActiveInHierarchy)
                {
                    DialogLogger.Debug("Age Unelected: {0} - {1}", i, ageOption);
                    _selectedOptionIndex = null;
                    SetContinueInteractable(false);
                }
            }));
        });
        return button;
    }

    public void OnContinue()
    {
        // Brings the trail up to date within this click, since OnUpdate may not yet have seen the
        // selection move to continue.
        TrackSelection();
        // An index alone is not enough. Going from AgeButton-2 to continue leaves AgeButton-2 as
        // the previous element and passes; if TrackSelection saw the selection become null in
        // between, the previous element is null and the press is refused, even while the index is
        // still waiting to be cleared.
        if (_selectedOptionIndex is not { } index || _ageCollectionOptions == null || index >= _ageCollectionOptions.Count
            || _previousSelectedObject == null || _previousSelectedObject.GetBehaviour<AgeSelectButton>() == null)
        {
            DialogLogger.Warn("Cannot continue due to age is not selected.");
            SetContinueInteractable(false);
            return;
        }

        var bracket = _ageCollectionOptions[index];
        DialogLogger.Warn("Age submitting: " + bracket);
        _dialogController?.HideDialogWithAgeCollectionResult(bracket);
    }

    /// <summary>Waits <paramref name="seconds"/> of game time, then runs <paramref name="action"/> once.</summary>
    public static IEnumerator DelayedActionWithRegularWait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    protected override void OnCreate() => Retranslate();

    /// <summary>
    /// Paired with OnDisable, so each show has one listener on continue; without the removal, a
    /// second show would run OnContinue twice per press.
    /// </summary>
    protected override void OnEnable() => ageCollectionButtonContinue?.Clicked.AddListener(OnContinue);

    protected override void OnDisable() => ageCollectionButtonContinue?.Clicked.RemoveListener(OnContinue);

    protected override void OnUpdate() => TrackSelection();

    /// <summary>
    /// Both successful paths of RequestShow end here. The button state and texts are set before the
    /// base call activates the object, so it does not appear with those of the last show.
    /// </summary>
    private bool Appear(Dictionary<DialogOptions, object>? options)
    {
        SetContinueInteractable(_selectedOptionIndex != null);
        Retranslate();
        return base.RequestShow(options);
    }

    /// <summary>Keeps the last two selected elements; continue asks whether the one before it was an age button.</summary>
    private void TrackSelection()
    {
        // Asking settles this frame's presses first, so the selection read here is the frame's own.
        _ = Canvas.PointerPressConsumed;
        var current = UiEventSystem.Current?.CurrentSelectedObject;
        // An unchanged selection must not shift the pair: otherwise one more frame on continue
        // would make continue its own predecessor and lose the age button.
        if (current == _lastSelectedObject)
        {
            return;
        }

        _previousSelectedObject = _lastSelectedObject;
        _lastSelectedObject = current;
        DialogLogger.Debug("Last Object: " + (_lastSelectedObject?.Name ?? string.Empty) + " Previous Object: " + (_previousSelectedObject?.Name ?? string.Empty));
    }

    private void SetContinueInteractable(bool interactable)
    {
        if (ageCollectionButtonContinue != null)
        {
            ageCollectionButtonContinue.Interactable = interactable;
        }
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
