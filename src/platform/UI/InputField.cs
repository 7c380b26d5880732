using System.Text;
using Platform.Core;
using Platform.Input;
using Platform.Timing;

namespace Platform.UI;

/// <summary>What an input field accepts; Password and Pin show their characters as asterisks.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits, with an optional minus sign first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with an optional minus sign first.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    Password,
    /// <summary>Digits only, hidden.</summary>
    Pin,
}

/// <summary>
/// A text the player types. A press focuses it (it becomes the selected object); while focused it takes
/// the characters typed each frame, Backspace, Delete, the arrows, Home and End, and keeps
/// <see cref="Input.Input.KeyboardCaptured"/> set so game keys stay quiet. Return (unless the field makes
/// new lines), Escape or a press elsewhere end the edit with <see cref="onEndEdit"/>.
/// Typed characters that the content type refuses, or beyond <see cref="characterLimit"/>, are dropped.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    const float RepeatDelay = 0.5f;
    const float RepeatInterval = 0.035f;

    string textValue = "";
    int caret;
    float blinkStart;
    readonly Dictionary<KeyCode, float> nextRepeat = new();

    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;
    public LineType lineType { get; set; } = LineType.SingleLine;
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public Color caretColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public bool isFocused { get; private set; }

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Called with the text when the edit ends (Return, Escape, focus lost).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Called with the text when Return ends the edit.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    public string text
    {
        get => textValue;
        set => SetText(value, notify: true);
    }

    /// <summary>The caret's place, as a character index.</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.currentSelectedGameObject != gameObject) EventSystem.SetSelectedGameObject(gameObject);
        if (isFocused) return;
        isFocused = true;
        caret = textValue.Length;
        blinkStart = Time.unscaledTime;
        nextRepeat.Clear();
        Input.Input.KeyboardCaptured = true;
        Refresh();
    }

    /// <summary>Ends the edit, telling <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        Input.Input.KeyboardCaptured = false;
        Refresh();
        onEndEdit.Invoke(textValue);
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>A press on the focused field puts the caret at the character gap nearest to it.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!isFocused || textComponent is not { } label || !label) return;
        if (!label.rectTransform.ScreenToLocal(eventData.position, out var local)) return;
        MoveCaret(label.Layout().IndexAt(local + new System.Numerics.Vector2(label.scrollX, 0f)));
    }
    public override void OnSelect() => ActivateInputField();
    public override void OnDeselect() => DeactivateInputField();

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (isFocused && !IsInteractable()) DeactivateInputField();
        if (isFocused) HandleKeys();
        Refresh();
    }

    void HandleKeys()
    {
        foreach (char c in Input.Input.inputString)
        {
            if (char.IsControl(c)) continue;
            Insert(c);
        }
        if (Pressed(KeyCode.Backspace) && caret > 0 && !readOnly)
        {
            caret--;
            Change(textValue.Remove(caret, 1));
        }
        if (Pressed(KeyCode.Delete) && caret < textValue.Length && !readOnly) Change(textValue.Remove(caret, 1));
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(caret - 1);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(caret + 1);
        if (Input.Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.Input.GetKeyDown(KeyCode.End)) MoveCaret(textValue.Length);
        if (Input.Input.GetKeyDown(KeyCode.Return))
        {
            if (lineType == LineType.MultiLineNewline) Insert('\n');
            else
            {
                onSubmit.Invoke(textValue);
                DeactivateInputField();
                return;
            }
        }
        if (Input.Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    void Insert(char c)
    {
        if (readOnly) return;
        if (characterLimit > 0 && textValue.Length >= characterLimit) return;
        if (!Accepts(textValue, caret, c)) return;
        Change(textValue.Insert(caret, c.ToString()));
        caret++;
    }

    void MoveCaret(int position)
    {
        caret = Math.Clamp(position, 0, textValue.Length);
        blinkStart = Time.unscaledTime;
    }

    void Change(string value)
    {
        if (value == textValue) return;
        textValue = value;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(textValue);
    }

    void SetText(string? value, bool notify)
    {
        var clean = new StringBuilder();
        foreach (char c in value ?? "")
        {
            if (characterLimit > 0 && clean.Length >= characterLimit) break;
            if (Accepts(clean.ToString(), clean.Length, c)) clean.Append(c);
        }
        var result = clean.ToString();
        caret = Math.Clamp(caret, 0, result.Length);
        if (result == textValue) return;
        textValue = result;
        if (notify) onValueChanged.Invoke(textValue);
        Refresh();
    }

    /// <summary>Whether character <paramref name="c"/> may go at <paramref name="index"/> of <paramref name="current"/>.</summary>
    bool Accepts(string current, int index, char c)
    {
        if (c == '\n') return lineType == LineType.MultiLineNewline;
        bool minusFirst = c == '-' && index == 0 && !current.StartsWith('-');
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) ? !(index == 0 && current.StartsWith('-')) : minusFirst,
            ContentType.DecimalNumber => char.IsAsciiDigit(c) ? !(index == 0 && current.StartsWith('-'))
                : c == '.' ? !current.Contains('.') && !(index == 0 && current.StartsWith('-')) : minusFirst,
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            ContentType.Pin => char.IsAsciiDigit(c),
            _ => !char.IsControl(c),
        };
    }

    /// <summary>True on the frame a key goes down, then repeatedly while it is held.</summary>
    bool Pressed(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.Input.GetKeyDown(key))
        {
            nextRepeat[key] = now + RepeatDelay;
            return true;
        }
        if (!Input.Input.GetKey(key) || !nextRepeat.TryGetValue(key, out var due))
        {
            nextRepeat.Remove(key);
            return false;
        }
        if (now < due) return false;
        nextRepeat[key] = due + RepeatInterval;
        return true;
    }

    /// <summary>Puts the text, placeholder and caret on screen.</summary>
    void Refresh()
    {
        if (textComponent is { } label && label)
        {
            bool hidden = contentType is ContentType.Password or ContentType.Pin;
            label.supportRichText = false;
            label.text = hidden ? new string(asteriskChar, textValue.Length) : textValue;
            bool blinkOn = caretBlinkRate <= 0f || (Time.unscaledTime - blinkStart) * caretBlinkRate % 1f < 0.5f;
            label.caretIndex = isFocused && blinkOn ? caret : -1;
            label.caretColor = caretColor;
            if (lineType == LineType.SingleLine && isFocused)
            {
                var area = label.rectTransform.rect;
                float x = label.GetCaretLocalPosition(caret).X;
                if (x - label.scrollX > area.xMax - 2f) label.scrollX = x - (area.xMax - 2f);
                if (x - label.scrollX < area.xMin) label.scrollX = x - area.xMin;
                label.scrollX = MathF.Max(0f, label.scrollX);
            }
            else label.scrollX = 0f;
        }
        if (placeholder is { } p && p) p.enabled = textValue.Length == 0;
    }
}
