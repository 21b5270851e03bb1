/*
 * Keeps an edited string, its caret index and the focus state in step with a text component and a
 * blinking bar. Focus opens the edit: ActivateInputField notes the text to go back to, and Update
 * reads keys only until DeactivateInputField closes it, which Return, Escape, deselection,
 * disabling or a loss of interactability can cause. Edits go through SetText, which filters,
 * limits, stores and redisplays the text before telling listeners. CaretGraphic holds no position
 * of its own; it asks its owner for visibility and geometry whenever its mesh is populated.
 */
namespace Kesh.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as asterisks.</summary>
    Password,
    /// <summary>Digits, with a leading minus sign allowed.</summary>
    IntegerNumber,
}

/// <summary>
/// A single-line text entry. Pressing it focuses it; while focused it takes the frame's typed text
/// at the caret, Backspace and Delete, Left, Right, Home and End; Return ends the edit (calling
/// <see cref="onEndEdit"/>), Escape ends it and restores the text it had when focused. The caret
/// blinks as a thin bar drawn over the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private const float BlinkPeriod = 0.5f;
    private string textValue = "";
    /// <summary>
    /// Text at the moment focus was gained, which Escape puts back.
    /// </summary>
    private string textAtFocus = "";
    private Text? textComponentValue;
    private CaretGraphic? caret;
    private int caretPositionValue;
    /// <summary>
    /// Unscaled time at which the current blink cycle began; moving it to now makes the caret
    /// visible at once.
    /// </summary>
    private float blinkStart;

    public UIEvent<string> onValueChanged { get; } = new();

    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>Shown while the text is empty.</summary>
    [Serialized]
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    [Serialized]
    public int characterLimit { get; set; }

    [Serialized]
    public InputContentType contentType { get; set; }

    [Serialized]
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Width of the caret in design units.</summary>
    [Serialized]
    public float caretWidth { get; set; } = 2f;

    public bool isFocused { get; private set; }

    [Serialized]
    public Text? textComponent
    {
        get => textComponentValue;
        set
        {
            textComponentValue = value;
            // Turns rich text off on the assigned component and leaves it off if another one is
            // assigned later.
            if (value is not null) value.supportRichText = false;
            Refresh();
        }
    }

    [Serialized]
    public string text
    {
        get => textValue;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret index into the text, 0..length.</summary>
    public int caretPosition
    {
        get => caretPositionValue;
        set
        {
            // Out-of-range values are clamped, so the arrow keys can pass -1 or length + 1 without
            // checking.
            caretPositionValue = Math.Clamp(value, 0, textValue.Length);
            RestartBlink();
        }
    }

    /// <summary>Whether the caret shows in this frame's blink phase.</summary>
    public bool caretVisible => isFocused && ((GameClock.unscaledTime - blinkStart) % (2f * BlinkPeriod)) < BlinkPeriod;

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // The comparison uses the filtered and shortened value, so input that reduces to the
        // current text refreshes nothing and notifies nobody.
        if (value == textValue) return;
        textValue = value;
        // Only pulls the caret back when the text became shorter than its index; callers that need
        // it elsewhere move it before calling.
        caretPositionValue = Math.Min(caretPositionValue, textValue.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(textValue);
    }

    private string Filter(string value)
    {
        if (contentType != InputContentType.IntegerNumber) return value.Replace("\n", "").Replace("\r", "");
        var sb = new System.Text.StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            // A minus sign counts only before anything has been kept: "a-1-2" becomes "-12".
            if (char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Focuses the field: the caret goes to the end and typed text arrives here.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Activating an already focused field, as a second click does, must not overwrite the text
        // Escape returns to.
        if (!isFocused) textAtFocus = textValue;
        isFocused = true;
        caretPositionValue = textValue.Length;
        RestartBlink();
        EnsureCaret();
        Refresh();
    }

    /// <summary>Ends editing, calling the end-of-edit listeners once.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the listeners run, so a listener that deactivates the field again returns
        // early instead of raising the event twice.
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(textValue);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // While editing, Return is handled as a key in Update.
        if (!isFocused) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring before deactivating means onEndEdit receives the restored text; value
            // listeners are called first if it differs from the current one.
            SetText(textAtFocus, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && caretPositionValue > 0)
        {
            int at = caretPositionValue - 1;
            // A surrogate pair is removed whole, since half of one is not a valid character.
            if (at > 0 && char.IsLowSurrogate(textValue[at]) && char.IsHighSurrogate(textValue[at - 1])) at--;
            string t = textValue.Remove(at, caretPositionValue - at);
            // Set before SetText, which would otherwise leave the caret too far right: Backspace
            // at 2 in "abc" gives "ac" with the caret at 1, while clamping alone would keep 2.
            caretPositionValue = at;
            SetText(t, true);
        }
        if (Input.GetKeyDown(KeyCode.Delete) && caretPositionValue < textValue.Length)
        {
            int len = caretPositionValue + 1 < textValue.Length && char.IsHighSurrogate(textValue[caretPositionValue]) ? 2 : 1;
            SetText(textValue.Remove(caretPositionValue, len), true);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = caretPositionValue - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = caretPositionValue + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = textValue.Length;
        string typed = Input.inputString;
        if (typed.Length > 0) Insert(typed);
        caret?.SetVerticesDirty();
    }

    private void Insert(string typed)
    {
        typed = Filter(typed);
        // Filter sees only the typed piece and would accept its leading minus, so the sign is
        // dropped here when the caret is not at the start.
        if (contentType == InputContentType.IntegerNumber && caretPositionValue > 0) typed = typed.Replace("-", "");
        // Trims the typed piece to the room left, so the tail of the existing text is not cut off
        // by SetText. With a limit of 5 and 4 characters present, "abc" inserts "a"; the inner
        // maximum covers text already over the limit.
        if (characterLimit > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, characterLimit - textValue.Length))];
        if (typed.Length == 0) return;
        string t = textValue.Insert(caretPositionValue, typed);
        caretPositionValue += typed.Length;
        SetText(t, true);
        RestartBlink();
    }

    private void RestartBlink()
    {
        blinkStart = GameClock.unscaledTime;
        caret?.SetVerticesDirty();
    }

    private void Refresh()
    {
        if (textComponentValue is { IsDestroyed: false } tc)
            tc.text = contentType == InputContentType.Password ? new string('*', textValue.Length) : textValue;
        if (placeholder is { IsDestroyed: false } ph) ph.enabled = textValue.Length == 0;
        caret?.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        if (caret is not null && !caret.IsDestroyed) return;
        // Without a live text component no caret is made, yet the field still takes focus; the
        // next activation tries again.
        if (textComponentValue is not { IsDestroyed: false } tc) return;
        var obj = new SceneObject("Caret", typeof(RectNode));
        obj.layer = tc.gameObject.layer;
        var node = obj.rectTransform!;
        node.SetParent(tc.transform, false);
        // Stretched anchors, no extra size and the same pivot give the bar the text's local space,
        // so the geometry from TryGetCaretGeometry can be used unconverted.
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.sizeDelta = Vector2.zero;
        node.pivot = tc.rectTransform.pivot;
        caret = obj.AddComponent<CaretGraphic>();
        caret.owner = this;
        caret.raycastTarget = false;
    }

    /// <summary>Where the caret stands in the text component's local space (x, and the line's top and bottom).</summary>
    internal bool TryGetCaretGeometry(out float x, out float top, out float bottom)
    {
        x = top = bottom = 0f;
        if (textComponentValue is not { IsDestroyed: false } tc) return false;
        var layout = tc.cachedTextLayout;
        // Turns layout units into local units: at 2 pixels per unit, a layout x of 40 becomes 20.
        float upp = 1f / MathF.Max(tc.pixelsPerUnit, 1e-4f);
        var chars = layout.Characters;
        var lines = layout.Lines;
        if (lines.Length == 0) return false;
        int line = 0;
        if (chars.Length == 0 || caretPositionValue == 0)
        {
            // At index 0 the caret takes the first character's left edge. For an empty layout it
            // falls back to the last vertex if there are at least four, else to 0.
            x = chars.Length > 0 && chars[0].line >= 0 ? chars[0].cursorX : layout.Vertices.Length >= 4 ? layout.Vertices[^1].position.x : 0f;
            line = chars.Length > 0 && chars[0].line >= 0 ? chars[0].line : 0;
        }
        else
        {
            // Later positions use the right edge of the character before the caret, so caret 3
            // reads character 2. The minimum keeps the index inside the layout when it holds fewer
            // characters than the text.
            int k = Math.Min(caretPositionValue, chars.Length) - 1;
            // A negative line marks a character with no line to stand on, so no caret is drawn.
            if (chars[k].line < 0) return false;
            x = chars[k].cursorX + chars[k].width;
            line = chars[k].line;
        }
        if (line >= lines.Length) return false;
        top = lines[line].topY * upp;
        bottom = (lines[line].topY - lines[line].height) * upp;
        x *= upp;
        return true;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }
}

/// <summary>The caret bar of an input field, drawn over the field's text.</summary>
internal sealed class CaretGraphic : Graphic
{
    internal InputField? owner;
    private bool shownVisible;

    /// <summary>
    /// True once the blink phase differs from the one last built, so the bar can change without an
    /// edit.
    /// </summary>
    protected override bool NeedsRebuild => owner is not null && owner.caretVisible != shownVisible;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Recorded before the early return, so a phase without usable geometry still counts as
        // built.
        shownVisible = owner?.caretVisible ?? false;
        if (owner is null || !shownVisible || !owner.TryGetCaretGeometry(out float x, out float top, out float bottom)) return;
        var c = owner.caretColor.ToColor32();
        float w = owner.caretWidth;
        vh.AddUIVertexQuad(
            new UIVertex(new Vector3(x, bottom, 0f), c, Vector2.zero),
            new UIVertex(new Vector3(x, top, 0f), c, Vector2.zero),
            new UIVertex(new Vector3(x + w, top, 0f), c, Vector2.zero),
            new UIVertex(new Vector3(x + w, bottom, 0f), c, Vector2.zero));
    }
}
