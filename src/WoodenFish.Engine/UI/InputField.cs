namespace WoodenFish.Engine;

public enum InputContentType
{
    Standard,
    IntegerNumber,
}

/// <summary>Keys an input field understands, sent by the host.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed text goes in at the caret; Enter or a
/// click elsewhere ends editing and raises <see cref="OnEndEdit"/> with the text.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The text component that shows the entry.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the entry is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>
    /// When set, focusing the field selects its whole text: the first typed text replaces it
    /// and a delete clears it (how a field showing a prompt such as "enter a number" should act).
    /// </summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>True while the whole text is selected after a focus (hosts may highlight it).</summary>
    public bool IsAllSelected { get; private set; }

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Text being composed by an input method, not yet committed.</summary>
    public string Composition { get; private set; } = string.Empty;

    /// <summary>What is typed is a credential (a recovery code): tools that copy the screen's texts leave it out.</summary>
    public bool Secret { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                Refresh();
                return;
            }

            _text = value;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            DeactivateInputField();
        }
    }

    internal override void OnClick(PointerEventData e)
    {
        if (Interactable)
        {
            ActivateInputField();
        }
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled)
        {
            return;
        }

        World.EventSystem.Focus(this);
        IsFocused = true;
        CaretPosition = _text.Length;
        IsAllSelected = SelectAllOnFocus && _text.Length > 0;
        Refresh();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        IsAllSelected = false;
        Composition = string.Empty;
        GameObject.World?.EventSystem.Unfocus(this);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Text committed by the keyboard or an input method.</summary>
    public void InsertText(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed))
        {
            return;
        }

        var replacing = IsAllSelected;
        var baseText = replacing ? string.Empty : _text;
        var filtered = Filter(typed, replacing ? 0 : CaretPosition, baseText);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - baseText.Length;
            if (room <= 0)
            {
                return;
            }

            if (filtered.Length > room)
            {
                filtered = filtered[..room];
            }
        }

        if (filtered.Length == 0)
        {
            return;
        }

        IsAllSelected = false;
        var caret = replacing ? 0 : Math.Clamp(CaretPosition, 0, _text.Length);
        CaretPosition = caret + filtered.Length;
        Text = baseText.Insert(caret, filtered);
        Composition = string.Empty;
    }

    public void SetComposition(string composing)
    {
        if (!IsFocused)
        {
            return;
        }

        Composition = composing ?? string.Empty;
        Refresh();
    }

    public void ProcessKey(EditKey key)
    {
        if (!IsFocused)
        {
            return;
        }

        if (IsAllSelected)
        {
            IsAllSelected = false;
            if (key is EditKey.Backspace or EditKey.Delete)
            {
                CaretPosition = 0;
                Text = string.Empty;
                return;
            }
        }

        var caret = Math.Clamp(CaretPosition, 0, _text.Length);
        switch (key)
        {
            case EditKey.Backspace when caret > 0:
                var remove = char.IsLowSurrogate(_text[caret - 1]) && caret > 1 ? 2 : 1;
                CaretPosition = caret - remove;
                Text = _text.Remove(caret - remove, remove);
                break;
            case EditKey.Delete when caret < _text.Length:
                var del = char.IsHighSurrogate(_text[caret]) && caret + 1 < _text.Length ? 2 : 1;
                Text = _text.Remove(caret, del);
                break;
            case EditKey.Left:
                CaretPosition = Math.Max(0, caret - 1);
                break;
            case EditKey.Right:
                CaretPosition = Math.Min(_text.Length, caret + 1);
                break;
            case EditKey.Home:
                CaretPosition = 0;
                break;
            case EditKey.End:
                CaretPosition = _text.Length;
                break;
            case EditKey.Enter:
                DeactivateInputField();
                break;
        }
    }

    private string Filter(string typed, int caretPosition, string text)
    {
        typed = typed.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (ContentType != InputContentType.IntegerNumber)
        {
            return typed;
        }

        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            var atStart = caretPosition == 0 && sb.Length == 0 && !text.StartsWith('-');
            if (c is >= '0' and <= '9' || (c == '-' && atStart))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Content = Composition.Length == 0 ? _text
                : IsAllSelected ? Composition
                : _text.Insert(Math.Clamp(CaretPosition, 0, _text.Length), Composition);
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0 && Composition.Length == 0;
        }
    }
}
