using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The keys of one frame as a window reads them: Space or Enter (a gamepad's South) go on, Escape or
/// Backspace (East) go back, P (Start) pauses, Right/D and Left/A (the d-pad) step. Backspace does not
/// go back while a text field is focused: there it deletes.
/// </summary>
public readonly struct WindowKeys
{
    readonly InputSystem input;

    public WindowKeys(InputSystem input) { this.input = input; }

    public InputSystem Input => input;

    public bool Down(Key k) => input.KeyDown(k);

    /// <summary>Any key or gamepad button went down this frame.</summary>
    public bool Any => input.AnyKeyDown;

    public bool Enter => input.KeyDown(Key.Enter) || input.PadDown(PadButton.South);
    public bool Go => input.KeyDown(Key.Space) || Enter;
    public bool Back => input.KeyDown(Key.Escape) || input.PadDown(PadButton.East) ||
                        (input.KeyDown(Key.Backspace) && !TextFieldFocused);
    public bool Start => input.PadDown(PadButton.Start);
    public bool Pause => input.KeyDown(Key.P) || Start;

    /// <summary>
    /// +1 for Right, D or the d-pad's right; −1 for the left ones; 0 for none or both. In a right-to-left
    /// layout the rows and sliders run from the right, so the keys step the other way: +1 is always
    /// towards the reading end, as the arrow pointing there on the screen.
    /// </summary>
    public int Step => ScreenStep * (UISystem.Current.RightToLeft ? -1 : 1);

    int ScreenStep => (input.KeyDown(Key.Right) || input.KeyDown(Key.D) || input.PadDown(PadButton.DpadRight) ? 1 : 0) -
                      (input.KeyDown(Key.Left) || input.KeyDown(Key.A) || input.PadDown(PadButton.DpadLeft) ? 1 : 0);

    static bool TextFieldFocused => UISystem.Current.Selected?.GetComponent<UIInputField>() is { IsFocused: true };
}
