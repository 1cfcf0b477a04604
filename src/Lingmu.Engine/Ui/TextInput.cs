using Lingmu.Engine.Scenes;

namespace Lingmu.Engine.Ui;

/// <summary>
/// A one-line text field. A click focuses it (and takes focus from every other input); the window
/// then feeds typed characters to the focused input. How it looks (box, caret, placeholder,
/// password dots) lives in the renderer's theme.
/// </summary>
public sealed class TextInput : Component, IPointerTarget
{
    private string _text = "";
    private int _maxLength;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Shows dots instead of the characters.</summary>
    public bool IsPassword { get; set; }

    public float FontSize { get; set; } = 28f;

    public bool IsFocused { get; private set; }

    /// <summary>Where Tab moves the keyboard from here; shift+Tab goes back to the input whose next this is.</summary>
    public TextInput? Next { get; set; }

    /// <summary>Longest text in UTF-16 units; 0 for no limit. Lowering it cuts the current text.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>The text; setting it cuts it to <see cref="MaxLength"/> and notifies <see cref="Changed"/> when it differs.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var cut = Limit(value ?? "");
            if (cut == _text)
                return;
            _text = cut;
            Changed?.Invoke(cut);
        }
    }

    /// <summary>After every change of <see cref="Text"/>, with the new text.</summary>
    public event Action<string>? Changed;

    /// <summary>The player pressed enter in the focused input, with the text at that moment.</summary>
    public event Action<string>? Submitted;

    public event Action? FocusChanged;

    /// <summary>Sets the text without notifying (mirroring a stored value).</summary>
    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    /// <summary>Adds typed text at the end, as far as <see cref="MaxLength"/> allows.</summary>
    public void Type(string typed)
    {
        if (typed.Length > 0)
            Text = _text + typed;
    }

    /// <summary>Removes the last character (a surrogate pair counts as one).</summary>
    public void Backspace()
    {
        if (_text.Length == 0)
            return;
        var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        Text = _text[..^cut];
    }

    public void Submit() => Submitted?.Invoke(_text);

    /// <summary>Takes the keyboard; every other input in the loaded scenes loses it.</summary>
    public void Focus()
    {
        if (IsFocused)
            return;
        foreach (var other in Host.Scenes.FindObjectsOfType<TextInput>(includeInactive: true))
            if (other != this)
                other.Blur();
        IsFocused = true;
        FocusChanged?.Invoke();
    }

    /// <summary>Tab: focus moves to <see cref="Next"/>, or back along the chain, skipping inputs that cannot take it.</summary>
    public void FocusNext(bool backwards = false)
    {
        var target = this;
        // Bounded: a chain may loop back on itself.
        for (var hops = 0; hops < 64; hops++)
        {
            target = backwards ? PreviousOf(target) : target.Next;
            if (target is null || target == this)
                return;
            if (target.IsActiveAndEnabled && target.Interactable)
            {
                target.Focus();
                return;
            }
        }
    }

    private TextInput? PreviousOf(TextInput input)
    {
        foreach (var other in Host.Scenes.FindObjectsOfType<TextInput>())
            if (other.Next == input)
                return other;
        return null;
    }

    public void Blur()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        FocusChanged?.Invoke();
    }

    public void OnPointerDown() { }

    public void OnPointerUp(bool inside)
    {
        if (inside && IsActiveAndEnabled && Interactable)
            Focus();
    }

    protected internal override void OnDisable() => Blur();

    protected internal override void OnCopied()
    {
        Changed = null;
        Submitted = null;
        Next = null;
        FocusChanged = null;
        IsFocused = false;
    }

    private string Limit(string value)
    {
        if (_maxLength == 0 || value.Length <= _maxLength)
            return value;
        var end = _maxLength;
        // Never keep half of a surrogate pair.
        if (char.IsHighSurrogate(value[end - 1]))
            end--;
        return value[..end];
    }
}
