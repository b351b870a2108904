/*
 * Keeps an editable string and mirrors it into a label and a placeholder. ActivateInputField
 * starts an edit; while it lasts, Update first checks whether something ends it, then builds the
 * next text from Backspace and the typed characters. Typed and assigned text both go through
 * SetText, which applies the limit and line rules, stores the value and raises the change event.
 * Show redraws from the stored text and the focus state, so it must run after either changes.
 */
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A click focuses it; typed text (the keyboard's
/// characters, any script) is inserted at the end, Backspace removes the last character, Return
/// (single line) or Escape or a press elsewhere ends the edit. Every change raises
/// <see cref="OnValueChanged"/>; the end of an edit raises <see cref="OnEndEdit"/> with the text.
/// <see cref="TextComponent"/> shows the text (stars for passwords, a caret while focused),
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = string.Empty;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Filters typed characters only; text assigned from code is not checked against it. Password
    /// accepts any printable character and changes just what Show displays.
    /// </summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;

    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        // Update compares the selected object with this one on each mouse press, so without this
        // selection a press on the field itself would end the edit.
        EventSystem.Current?.SetSelectedGameObject(GameObject);
        Show();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the event is raised, so a listener that calls this method again returns
        // at the check above and the end is reported once.
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            ActivateInputField();
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field in the middle of an edit still reports the end of it to listeners.
        DeactivateInputField();
    }

    public override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        // A press on anything else ends the edit.
        if (Engine.Input.Input.GetMouseButtonDown(0) && EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
        {
            DeactivateInputField();
            return;
        }

        // Escape ends the edit just as Return does: the text typed so far is kept, not restored.
        if (Engine.Input.Input.GetKeyDown(KeyCode.Escape) || (!MultiLine && (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter))))
        {
            DeactivateInputField();
            return;
        }

        // A read-only field can still be focused and shows its caret, but keyboard input does not
        // reach the text.
        if (ReadOnly)
        {
            Show();
            return;
        }

        var text = _text;
        if (Engine.Input.Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            // Remove a whole character, not half of a surrogate pair.
            var cut = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1;
            text = text[..^cut];
        }

        var typed = Engine.Input.Input.InputString;
        if (typed.Length > 0)
        {
            // Starts from the text after Backspace and grows with each accepted character, so
            // Accepts also sees what came earlier in the same frame: for a decimal field holding
            // "1", typing "..5" gives "1.5".
            var sb = new StringBuilder(text);
            foreach (var rune in typed.EnumerateRunes())
            {
                if (Accepts(rune, sb))
                {
                    sb.Append(rune.ToString());
                }
                else if (MultiLine && (rune.Value == '\n' || rune.Value == '\r'))
                {
                    sb.Append('\n');
                }
            }

            text = sb.ToString();
        }

        if (MultiLine && (Engine.Input.Input.GetKeyDown(KeyCode.Return) || Engine.Input.Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            text += "\n";
        }

        SetText(text, true);
        // SetText returns early when nothing changed, so this call is what keeps the caret
        // blinking between keystrokes.
        Show();
    }

    /// <summary>
    /// Control characters are refused for every content type, which is why the caller handles line
    /// breaks itself. A minus passes only as the first character, a point only if there is none
    /// yet.
    /// </summary>
    private bool Accepts(Rune rune, StringBuilder current)
    {
        var c = rune.Value;
        if (c < 32 || c == 127)
        {
            return false;
        }

        return ContentType switch
        {
            ContentType.IntegerNumber => (c is >= '0' and <= '9') || (c == '-' && current.Length == 0),
            ContentType.DecimalNumber => (c is >= '0' and <= '9') || (c == '-' && current.Length == 0) || (c == '.' && !current.ToString().Contains('.', StringComparison.Ordinal)),
            ContentType.Alphanumeric => Rune.IsLetterOrDigit(rune),
            _ => true,
        };
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            // Counts whole characters, while the check above counts UTF-16 units. With a limit of
            // 3, two emoji of two units each get here but are both kept, and no surrogate pair is
            // split.
            var runes = value.EnumerateRunes().Take(CharacterLimit);
            value = string.Concat(runes.Select(r => r.ToString()));
        }

        if (!MultiLine)
        {
            value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        if (value == _text)
        {
            return;
        }

        // Stored before the event, so a listener reading Text sees the new value; one that assigns
        // the same value again stops at the comparison above.
        _text = value;
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (TextComponent is { } label && EngineObject.IsAlive(label))
        {
            // One star per whole character, so a surrogate pair shows as one star, not two.
            var shown = ContentType == ContentType.Password ? new string('*', _text.EnumerateRunes().Count()) : _text;
            // The caret shows in the first half of each second, on unscaled time, so it blinks
            // even when game time is paused.
            var caret = IsFocused && (Time.UnscaledTime % 1f) < 0.5f ? "|" : string.Empty;
            label.Content = shown + caret;
        }

        if (Placeholder is { } placeholder && EngineObject.IsAlive(placeholder))
        {
            placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
