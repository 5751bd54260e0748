using System.Globalization;
using System.Text;

namespace Tumbra.Engine;

/// <summary>A one-line text input: focused by a press, it takes typed characters of any script, backspace, arrows and paste.</summary>
/// <remarks>
/// The field is focused while it is the event system's selection. Its <see cref="TextComponent"/> shows the text
/// (plainly: tags typed in are text), its <see cref="Placeholder"/> shows while the text is empty. The caret stands
/// between characters; a character made of two UTF-16 units (many emoji, rare Han) is stepped over and deleted whole.
/// </remarks>
public sealed class UiInputField : UiSelectable
{
    private string _text = string.Empty;
    private int _caret;

    /// <summary>The label that shows the text.</summary>
    public UiText? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public UiText? Placeholder { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the text after every change by typing, deleting or pasting.</summary>
    public ListenerEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when the field loses focus or Enter is pressed.</summary>
    public ListenerEvent<string> EndEdit { get; } = new();

    public bool IsFocused => IsSelected;

    /// <summary>The caret's place: the number of UTF-16 units before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The text; setting it moves the caret to the end and raises nothing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? string.Empty);
            if (CharacterLimit > 0 && _text.Length > CharacterLimit)
            {
                _text = _text[..Snap(CharacterLimit, _text)];
            }

            _caret = _text.Length;
            Show();
        }
    }

    /// <summary>Focuses the field (it becomes the selection).</summary>
    public void ActivateInputField() => Select();

    internal override void HandleKeyboard(InputState input)
    {
        var changed = false;
        if (input.TypedText.Length > 0)
        {
            changed |= Insert(input.TypedText);
        }

        if (input.ControlHeld && input.IsKeyPressed(Key.V))
        {
            changed |= Insert(input.Clipboard.GetText() ?? string.Empty);
        }

        if (input.IsKeyPressed(Key.Backspace) && _caret > 0)
        {
            var from = StepBack(_caret);
            _text = _text.Remove(from, _caret - from);
            _caret = from;
            changed = true;
        }

        if (input.IsKeyPressed(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, StepForward(_caret) - _caret);
            changed = true;
        }

        if (input.IsKeyPressed(Key.Left))
        {
            _caret = StepBack(_caret);
        }

        if (input.IsKeyPressed(Key.Right))
        {
            _caret = StepForward(_caret);
        }

        if (input.IsKeyPressed(Key.Home))
        {
            _caret = 0;
        }

        if (input.IsKeyPressed(Key.End))
        {
            _caret = _text.Length;
        }

        if (changed)
        {
            Show();
            Raise(ValueChanged);
        }

        if (input.IsKeyPressed(Key.Enter))
        {
            Raise(EndEdit);
        }
    }

    protected override void OnSelect()
    {
        _caret = _text.Length;
        base.OnSelect();
    }

    protected override void OnDeselect()
    {
        base.OnDeselect();
        Raise(EndEdit);
    }

    protected override void OnStart() => Show();

    private bool Insert(string typed)
    {
        var clean = Clean(typed);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return false;
            }

            if (clean.Length > room)
            {
                clean = clean[..Snap(room, clean)];
            }
        }

        if (clean.Length == 0)
        {
            return false;
        }

        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        return true;
    }

    private void Show()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = _text;
        }

        if (Placeholder != null)
        {
            Placeholder.SceneObject.SetActive(_text.Length == 0);
        }
    }

    private void Raise(ListenerEvent<string> e)
    {
        try
        {
            e.Invoke(_text);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[UI] an input field listener on '{SceneObject.Name}' failed: {ex.Message}");
            EngineLog.Exception(ex);
        }
    }

    /// <summary>One line of printable text: line breaks and other control characters go, lone surrogate halves too.</summary>
    private static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private int StepBack(int at) => at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : at - 1;

    private int StepForward(int at) => at >= _text.Length ? _text.Length : at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : at + 1;

    private int Snap(int at) => Snap(at, _text);

    /// <summary>Moves a place off the middle of a surrogate pair.</summary>
    private static int Snap(int at, string s) => at > 0 && at < s.Length && char.IsLowSurrogate(s[at]) && char.IsHighSurrogate(s[at - 1]) ? at - 1 : at;

    /// <summary>The caret's horizontal place in the text label's own units, for drawing it.</summary>
    public float CaretOffset(ITextMeasurer measurer)
    {
        if (TextComponent == null)
        {
            return 0f;
        }

        var font = TextComponent.Font ?? Engine.Font.Default;
        return measurer.MeasureWidth(font, false, _text[.._caret], TextComponent.ResolvedFontSize);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"UiInputField '{SceneObject.Name}' ({_text.Length} chars)");
}
