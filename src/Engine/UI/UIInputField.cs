/*
 * Turns selection and keyboard input into edits of one string and mirrors that string into a text
 * component and a placeholder. Selection drives it: OnSelect starts the focus, OnUpdateSelected
 * applies the typed characters and keys while it lasts, and EndFocus closes it. Changed text goes
 * through SetText, which stores it, refreshes the visuals and then notifies. LateUpdate blinks the
 * caret and places it after the last laid-out line.
 */
using System.Numerics;

namespace PulseEngine;

/// <summary>
/// A one-box text entry. A press focuses it (it becomes the selected object); a press elsewhere or
/// Escape ends the edit; Enter submits and ends it. While focused it takes the frame's typed characters,
/// Backspace deletes the last character (repeating while held) and a caret blinks after the text.
/// <see cref="Placeholder"/> is shown while the text is empty. Text set by code calls
/// <see cref="OnValueChanged"/> too (<see cref="SetTextWithoutNotify"/> does not).
/// </summary>
public sealed class UIInputField : UISelectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    string text = "";
    bool focused;
    /// <summary>
    /// Unscaled seconds: when the blink cycle began, when Backspace went down (0 = no press seen
    /// during this focus) and when the next repeat is due.
    /// </summary>
    float blinkStart, backspaceHeld, nextRepeat;
    SceneObject? caret;

    public UIText? TextComponent { get; set; }
    public SceneObject? Placeholder { get; set; }
    /// <summary>Most characters kept; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Seconds per caret on/off cycle.</summary>
    public float CaretBlinkRate { get; set; } = 1.0f;
    public Color CaretColor { get; set; } = new(1, 1, 1, 0.9f);
    public float CaretWidth { get; set; } = 2f;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnSubmit { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>
    /// Tints are multiplied into the colour, so white leaves the field looking the same while
    /// pressed.
    /// </summary>
    public UIInputField() { PressedTint = Color.White; }

    protected internal override void OnCloned(Component original)
    {
        var o = (UIInputField)original;
        OnValueChanged = o.OnValueChanged.Copy();
        OnSubmit = o.OnSubmit.Copy();
        OnEndEdit = o.OnEndEdit.Copy();
        // The caret and focus belong to the original's edit; the clone starts unfocused and
        // creates its own caret when first needed.
        caret = null;
        focused = false;
    }

    public string Text { get => text; set => SetText(value, true); }
    public bool IsFocused => focused;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void Clear() => Text = "";

    /// <summary>
    /// Null becomes empty and the limit counts UTF-16 units. Equal text returns early, so a
    /// listener that sets the same text again does not loop. The field is stored before notifying,
    /// so listeners reading Text see the new value.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = text;
        Placeholder?.SetActive(text.Length == 0);
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        UISystem.Of(SceneObject.World).SetSelected(SceneObject);
    }

    public void DeactivateInputField()
    {
        var ui = UISystem.Of(SceneObject.World);
        if (ui.Selected == SceneObject) ui.SetSelected(null);
        else EndFocus();
    }

    public void OnSelect(UIBaseEventData e)
    {
        // A field that is not interactable may be selected yet stays unfocused, so
        // OnUpdateSelected ignores its keys.
        if (!IsInteractable()) return;
        focused = true;
        blinkStart = (float)SceneObject.World.Time.UnscaledTime;
        backspaceHeld = 0;
    }

    public void OnDeselect(UIBaseEventData e) => EndFocus();

    /// <summary>
    /// The flag is cleared before OnEndEdit runs, so each edit reports its end once, even if a
    /// listener deactivates the field again.
    /// </summary>
    void EndFocus()
    {
        if (!focused) return;
        focused = false;
        ShowCaret(false);
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(UIPointerEventData e) { }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (focused) DeactivateInputField();
    }

    public void OnUpdateSelected(UIBaseEventData e)
    {
        if (!focused) return;
        var input = SceneObject.World.Input;
        // Edits collect in a local copy, so several characters in one frame raise OnValueChanged
        // once.
        var s = text;
        foreach (char ch in input.Typed)
        {
            if (ch == '\b') { if (s.Length > 0) s = DropLast(s); }
            else if (ch == '\r' || ch == '\n') { }
            else if (!char.IsControl(ch)) s += ch;
        }
        float now = (float)SceneObject.World.Time.UnscaledTime;
        // A press at 10.00 s deletes at once, repeats from 10.45 s, then at least 0.05 s apart,
        // one deletion per frame. Backspace already held when focus arrives does not repeat, as
        // backspaceHeld is still 0.
        if (input.KeyDown(Key.Backspace))
        {
            if (s.Length > 0) s = DropLast(s);
            backspaceHeld = now;
            nextRepeat = now + 0.45f;
        }
        else if (input.KeyHeld(Key.Backspace) && backspaceHeld > 0 && now >= nextRepeat)
        {
            if (s.Length > 0) s = DropLast(s);
            nextRepeat = now + 0.05f;
        }
        if (!input.KeyHeld(Key.Backspace)) backspaceHeld = 0;
        if (s != text) { SetText(s, true); blinkStart = now; }

        // Runs after SetText, so OnSubmit receives this frame's characters, and before the focus
        // ends, so it precedes OnEndEdit.
        if (input.KeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        // Escape keeps the typed text; nothing is rolled back.
        if (input.KeyDown(Key.Escape)) DeactivateInputField();
    }

    /// <summary>
    /// Needs a non-empty string. A surrogate pair goes as a whole: for "a" plus an emoji (length
    /// 3), n drops from 2 to 1, leaving "a".
    /// </summary>
    static string DropLast(string s)
    {
        int n = s.Length - 1;
        if (n > 0 && char.IsLowSurrogate(s[n]) && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (!focused || TextComponent == null) { ShowCaret(false); return; }
        float t = (float)SceneObject.World.Time.UnscaledTime - blinkStart;
        // At a rate of 1 the caret shows for the first 0.5 s and hides for the next; zero or less
        // keeps it steadily on. Editing resets blinkStart, so it is visible right after a change.
        bool on = CaretBlinkRate <= 0 || (t % CaretBlinkRate) < CaretBlinkRate * 0.5f;
        ShowCaret(on);
        if (on && caret != null) PlaceCaret();
    }

    /// <summary>True while the caret is drawn this frame.</summary>
    public bool CaretVisible => caret != null && caret.ActiveSelf;

    void ShowCaret(bool on)
    {
        if (on && caret == null && TextComponent != null)
        {
            caret = new SceneObject("Caret", TextComponent.SceneObject);
            var rt = caret.AddComponent<RectTransform>();
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            // The top-left pivot matches EndOfText, which returns the top of the line.
            rt.Pivot = new Vector2(0, 1);
            var img = caret.AddComponent<UIImage>();
            img.RaycastTarget = false;
        }
        if (caret != null && caret.ActiveSelf != on) caret.SetActive(on);
    }

    void PlaceCaret()
    {
        var tc = TextComponent!;
        var trt = tc.RectTransform;
        trt.Resolve(out var layout, out var aff);
        var screen = RectTransform.CanvasToScreen(aff.Apply(layout));
        float scale = MathF.Abs(aff.Scale.Y);
        var (x, y, h) = tc.EndOfText(screen, scale <= 0 ? 1 : scale);
        var rt = caret!.GetComponent<RectTransform>()!;
        // Caret anchored at the text box's bottom-left; convert the screen point into that frame.
        var local = trt.ScreenToLocal(new Vector2(x + 1, y)) - trt.Rect.Position();
        rt.AnchoredPosition = local;
        // The height comes back in screen units: font size 24 at scale 2 gives 48, divided back to
        // 24 layout units. A zero scale counts as 1 to avoid dividing by zero.
        rt.SizeDelta = new Vector2(CaretWidth, h / (scale <= 0 ? 1 : scale));
        var img = caret.GetComponent<UIImage>()!;
        img.Color = CaretColor;
    }
}

internal static class RectExtensions
{
    public static Vector2 Position(this Rect r) => new(r.X, r.Y);
}
