/*
 * Edits one string with a caret while focused and mirrors it into a Text component. Focus follows
 * the event system's selection: OnSelect activates the field, OnDeselect ends the edit, and
 * disabling it ends the edit too. Each focused Update applies keys first and then the typed
 * characters, which pass through Insert and its checks to Replace; text set from code goes through
 * SetText instead. Both store the text, refresh the label and only then raise the change event.
 * The caret is an index in UTF-16 units, while limits and password masks count whole characters,
 * so the code takes care not to split surrogate pairs.
 */
using System.Text;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// A text field: clicking it focuses it (a caret blinks at the end), typed characters from the host are inserted
/// at the caret, Backspace and Delete remove, Left/Right/Home/End move the caret, Enter ends a single-line edit.
/// The content type filters what can be typed; the character limit counts characters, not UTF-16 units.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5,
        EmailAddress = 6, Password = 7, Pin = 8, Custom = 9,
        /// <summary>Digits, with a leading '+' and spaces or dashes between groups.</summary>
        PhoneNumber = 10,
    }

    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    [SerializeField] private Text? mTextComponent;
    [SerializeField] private Graphic? mPlaceholder;
    [SerializeField] private string mText = "";
    [SerializeField] private int mCharacterLimit;
    [SerializeField] private ContentType mContentType = ContentType.Standard;
    [SerializeField] private LineType mLineType = LineType.SingleLine;
    [SerializeField] private bool mReadOnly;
    [SerializeField] private float mCaretBlinkRate = 0.85f;
    [SerializeField] private int mCaretWidth = 2;
    [SerializeField] private Color mCaretColor = new(50f / 255f, 50f / 255f, 50f / 255f);
    [SerializeField] private char mAsteriskChar = '*';
    [SerializeField] private EngineEvent<string> mOnValueChanged = new();
    [SerializeField] private EngineEvent<string> mOnEndEdit = new();

    /// <summary>
    /// Index into mText from 0 to its length; each change of the text has to bring it back into
    /// that range, because Update and shownCaret index with it unchecked.
    /// </summary>
    private int mCaret;
    private bool mFocused;
    /// <summary>
    /// Set to now when focus begins and whenever the user types or moves the caret, which restarts
    /// the blink in its visible half.
    /// </summary>
    private float mBlinkStart;
    private InputCaret? mCaretGraphic;

    public Text? textComponent { get => mTextComponent; set { mTextComponent = value; UpdateLabel(); } }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => mPlaceholder; set { mPlaceholder = value; UpdateLabel(); } }

    public string text
    {
        get => mText;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit
    {
        get => mCharacterLimit;
        // Runs the present text through SetText again, so a lower limit cuts it at once and raises
        // the change event if anything was lost.
        set { mCharacterLimit = Math.Max(0, value); SetText(mText, true); }
    }

    public ContentType contentType { get => mContentType; set { mContentType = value; UpdateLabel(); } }
    public LineType lineType { get => mLineType; set => mLineType = value; }
    public bool readOnly { get => mReadOnly; set => mReadOnly = value; }
    public bool multiLine => mLineType != LineType.SingleLine;
    public float caretBlinkRate { get => mCaretBlinkRate; set => mCaretBlinkRate = value; }
    public int caretWidth { get => mCaretWidth; set => mCaretWidth = Math.Max(1, value); }
    public Color caretColor { get => mCaretColor; set => mCaretColor = value; }

    /// <summary>Raised after every change of the text, typed or set.</summary>
    public EngineEvent<string> onValueChanged { get => mOnValueChanged; set => mOnValueChanged = value ?? new EngineEvent<string>(); }

    /// <summary>Raised when editing ends: Enter, focus moving elsewhere, or deactivation.</summary>
    public EngineEvent<string> onEndEdit { get => mOnEndEdit; set => mOnEndEdit = value ?? new EngineEvent<string>(); }

    public bool isFocused => mFocused;

    /// <summary>The caret's place, in UTF-16 units of <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => mCaret;
        set => mCaret = Math.Clamp(value, 0, mText.Length);
    }

    /// <summary>Whether the caret is drawn this frame (focused, and in the visible half of its blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!mFocused) return false;
            if (mCaretBlinkRate <= 0f) return true;
            var t = Time.unscaledTime - mBlinkStart;
            // The rate is the length of each half: at 0.85 the caret shows for 0.85 seconds, then
            // hides until 1.7. A rate of 0 or less keeps it on.
            return t % (mCaretBlinkRate * 2f) < mCaretBlinkRate;
        }
    }

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // If the field is not selected yet, selection goes first and this call ends. OnSelect then
        // calls back here, and that second call does the focusing. Without the alreadySelecting
        // test, a call made during a selection change would start another.
        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject && !es.alreadySelecting)
        {
            es.SetSelectedGameObject(gameObject);
            return;
        }
        // A repeated call leaves the caret and blink of a running edit alone.
        if (mFocused) return;
        mFocused = true;
        mCaret = mText.Length;
        mBlinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!mFocused) return;
        // Cleared before the event is raised, so a handler that deactivates the field again
        // returns early and the end is reported once per edit.
        mFocused = false;
        UpdateLabel();
        mOnEndEdit.Invoke(mText);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        ActivateInputField();
        // Needed besides the activation, which returns early when the field already has focus; a
        // click moves the caret to the end in that case too.
        mCaret = mText.Length;
        mBlinkStart = Time.unscaledTime;
    }

    protected override void Update()
    {
        base.Update();
        if (!mFocused) return;
        // A field that becomes non-interactable during an edit gives up its focus before any input
        // is read.
        if (!IsInteractable())
        {
            Deselect();
            return;
        }
        var input = EngineContext.Current.Input;
        if (input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(-1);
        if (input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(1);
        if (input.GetKeyDown(KeyCode.Home)) mCaret = 0;
        if (input.GetKeyDown(KeyCode.End)) mCaret = mText.Length;
        if (input.GetKeyDown(KeyCode.Delete) && !mReadOnly && mCaret < mText.Length)
        {
            // A character outside the basic plane takes two units, and both must go together or a
            // broken half would stay in the text.
            var len = char.IsHighSurrogate(mText[mCaret]) && mCaret + 1 < mText.Length ? 2 : 1;
            Replace(mText.Remove(mCaret, len), mCaret);
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape keeps what was typed, since the old text is not restored; characters that
            // arrived in the same frame are dropped.
            Deselect();
            return;
        }
        var typed = input.inputString;
        // Handled one by one against the current text and caret, because each edit raises an event
        // whose handler may change the text before the next character.
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\b')
            {
                if (mReadOnly || mCaret == 0) continue;
                // Looks back for a low half preceded by its high half: with the caret at 3 after a
                // letter and an emoji, Backspace removes units 1 and 2.
                var len = mCaret >= 2 && char.IsLowSurrogate(mText[mCaret - 1]) && char.IsHighSurrogate(mText[mCaret - 2]) ? 2 : 1;
                Replace(mText.Remove(mCaret - len, len), mCaret - len);
            }
            else if (c == '\n')
            {
                // Only MultiLineNewline takes the line break as text. The other two line types,
                // MultiLineSubmit included, end the edit and ignore the rest of this frame's
                // input.
                if (mLineType == LineType.MultiLineNewline) Insert("\n");
                else
                {
                    Deselect();
                    return;
                }
            }
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length)
            {
                // Both halves go in as one string, so the limit counts them as one character and a
                // refusal drops them together.
                Insert(typed.Substring(i, 2));
                i++;
            }
            else if (!char.IsControl(c))
            {
                Insert(c.ToString());
            }
        }
    }

    private void Deselect()
    {
        // While selected, the field lets go through the event system, so that selection and focus
        // end together by way of OnDeselect; otherwise only the edit is left to end.
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    private void MoveCaret(int dir)
    {
        mBlinkStart = Time.unscaledTime;
        // Steps over both halves of a surrogate pair, so the caret does not stop inside a
        // character.
        if (dir < 0 && mCaret > 0) mCaret -= mCaret >= 2 && char.IsLowSurrogate(mText[mCaret - 1]) ? 2 : 1;
        else if (dir > 0 && mCaret < mText.Length) mCaret += char.IsHighSurrogate(mText[mCaret]) && mCaret + 1 < mText.Length ? 2 : 1;
    }

    private void Insert(string ch)
    {
        if (mReadOnly) return;
        // The new text is one character, so a field already at its limit refuses it; 0 means no
        // limit.
        if (mCharacterLimit > 0 && CountCharacters(mText) >= mCharacterLimit) return;
        if (!IsValid(ch, mText, mCaret)) return;
        Replace(mText.Insert(mCaret, ch), mCaret + ch.Length);
    }

    /// <summary>
    /// The common end of typing and deleting. It does not check the limit or content type, so
    /// callers must do that first. Text, caret and label are finished before the event, so a
    /// handler sees them in agreement.
    /// </summary>
    private void Replace(string value, int caret)
    {
        mText = value;
        mCaret = Math.Clamp(caret, 0, mText.Length);
        mBlinkStart = Time.unscaledTime;
        UpdateLabel();
        mOnValueChanged.Invoke(mText);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Cutting comes before the comparison: with a limit of 3, setting "abcd" over "abc"
        // changes nothing and raises no event. The content type is not applied to text set from
        // code.
        if (mCharacterLimit > 0 && CountCharacters(value) > mCharacterLimit) value = Truncate(value, mCharacterLimit);
        if (value == mText) return;
        mText = value;
        // Keeps the caret where it was unless the new text is shorter.
        mCaret = Math.Min(mCaret, mText.Length);
        UpdateLabel();
        if (notify) mOnValueChanged.Invoke(mText);
    }

    private static int CountCharacters(string s)
    {
        // Counts runes, not chars: a letter followed by an emoji has a Length of 3 but counts as
        // 2.
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static string Truncate(string s, int characters)
    {
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            // Stops at the first rune past the limit, so a pair is kept or dropped whole.
            if (n++ == characters) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="ch"/> may be typed at <paramref name="pos"/> of <paramref name="current"/> for the content type.</summary>
    private bool IsValid(string ch, string current, int pos)
    {
        // Callers pass one character, never an empty string. For a surrogate pair this is only its
        // high half, which the ASCII tests below refuse.
        var c = ch[0];
        switch (mContentType)
        {
            case ContentType.IntegerNumber:
                // A digit may not go before a leading minus: with "-5" and the caret at 0, typing
                // 3 is refused because it would give "3-5". The minus itself is taken once, at the
                // start only.
                return char.IsAsciiDigit(c) && !(pos == 0 && current.StartsWith('-')) || c == '-' && pos == 0 && !current.Contains('-');
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) && !(pos == 0 && current.StartsWith('-')) || c == '-' && pos == 0 && !current.Contains('-') || c == '.' && !current.Contains('.');
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.PhoneNumber:
                return char.IsAsciiDigit(c) || c == '+' && pos == 0 && !current.Contains('+') || (c is ' ' or '-') && pos > 0;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                // A lone half cannot be tested as a letter, so a surrogate pair is let through by
                // its length.
                return char.IsLetter(c) || c == ' ' && pos > 0 || ch.Length == 2;
            case ContentType.EmailAddress:
                // The listed signs may repeat, except '@', which is taken only once.
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c) && !(c == '@' && current.Contains('@'));
            default:
                return true;
        }
    }

    private void UpdateLabel()
    {
        if (mTextComponent is not null)
        {
            // Turned off at each refresh so that typed tags appear as plain characters and caret
            // positions match the string shown.
            mTextComponent.supportRichText = false;
            mTextComponent.text = mContentType == ContentType.Password
                ? new string(mAsteriskChar, CountCharacters(mText))
                : mText;
            EnsureCaret();
        }
        if (mPlaceholder is not null) mPlaceholder.enabled = mText.Length == 0;
    }

    /// <summary>The caret is a graphic under the text, made on first need and found again in copies of the layout.</summary>
    private void EnsureCaret()
    {
        // Keeps a caret that is still alive. A destroyed one is looked up again below, and made
        // anew if none is found.
        if (mCaretGraphic is { isDestroyed: false } || mTextComponent is null) return;
        mCaretGraphic = mTextComponent.GetComponentInChildren<InputCaret>(true);
        if (mCaretGraphic is null)
        {
            var go = new GameObject("InputCaret");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(mTextComponent.transform, false);
            // Anchors at the parent's corners with no extra size make the caret's rectangle equal
            // to the text's; InputCaret relies on this when it moves positions from one to the
            // other.
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.sizeDelta = System.Numerics.Vector2.Zero;
            go.layer = mTextComponent.gameObject.layer;
            mCaretGraphic = go.AddComponent<InputCaret>();
        }
        // Set for a found caret as well as a new one, since it must read its text and position
        // from this field.
        mCaretGraphic.field = this;
        mCaretGraphic.raycastTarget = false;
    }

    internal Text? caretText => mTextComponent;

    /// <summary>The text as shown (masked for passwords), which the caret is measured against.</summary>
    internal string shownText => mTextComponent?.text ?? mText;

    /// <summary>The caret's index in <see cref="shownText"/>.</summary>
    internal int shownCaret => mContentType == ContentType.Password ? CountCharacters(mText[..mCaret]) : mCaret;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends a running edit before the base class shuts down, so onEndEdit is raised here as
        // well.
        DeactivateInputField();
        base.OnDisable();
    }
}
