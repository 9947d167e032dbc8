using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The drag-sensitivity dialog: three presets (15, 20, 25), a custom entry and a slider. The chosen
/// entry is stored as "DragMoveNumber" (0…3) and the speed the ball control uses as DragMoveSpeed.
/// Only a value change made while the player drags the slider picks the custom entry.
/// </summary>
public sealed partial class UISetDragSpeed : UIBase
{
    public const string Template = "UISetDragSpeed";
    public const int CustomEntry = 3;
    public const int DefaultEntry = 1;
    /// <summary>The range of the slider (units the ball moves per screen width dragged).</summary>
    public const float MinSpeed = DataManager.MinDragMoveSpeed, MaxSpeed = DataManager.MaxDragMoveSpeed;

    /// <summary>The drag speeds of presets 0, 1 and 2.</summary>
    public readonly float[] array = { 15, 20, 25 };
    public bool isDragSlider;
    Switcher?[] entries = Array.Empty<Switcher?>();
    UISlider? slider;
    UIText? sliderValue;

    public static UISetDragSpeed I() => Client.Singleton<UISetDragSpeed>.Instance;

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        Nodes.Close.In(p)?.OnClick.AddListener(Hide);
        Nodes.Default.In(p)?.OnClick.AddListener(OnDefault);
        var buttons = p.FindNodeArray(Nodes.Entries.Name) ?? Array.Empty<SceneObject?>();
        entries = new Switcher?[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            entries[i] = buttons[i]?.GetComponentInChildren<Switcher>(true);
            buttons[i]?.GetComponent<UIButton>()?.OnClick.AddListener(() => OnEntry(index));
        }
        var sliderObj = Nodes.Slider.In(p);
        slider = sliderObj?.GetComponent<UISlider>();
        sliderValue = Nodes.Value.In(p);
        if (slider != null)
        {
            slider.MinValue = MinSpeed;
            slider.MaxValue = MaxSpeed;
            slider.OnValueChanged.AddListener(OnSliderChanged);
            var relay = EventTriggerListener.Get(slider.SceneObject);
            relay.onPointerDown += _ => isDragSlider = true;
            relay.onPointerUp += _ => isDragSlider = false;
        }
        Highlight(ProfileRegister.DragMoveNumber);
        slider?.SetValueWithoutNotify(DataManager.DragMoveSpeed);
        WriteValue(DataManager.DragMoveSpeed);
    }

    protected override void OnBack() => Hide();

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        Highlight(ProfileRegister.DragMoveNumber);
        slider?.SetValueWithoutNotify(DataManager.DragMoveSpeed);
        WriteValue(DataManager.DragMoveSpeed);
        AdsManager.Instance?.ShowBanner();
    }

    public override void Hide()
    {
        base.Hide();
        AdsManager.Instance?.HideBanner();
        if (UISetting.I().isShow) UISetting.I().RefreshValues();
    }

    /// <summary>A click on entry <paramref name="i"/>: a preset stores its speed, the custom entry only lights up.</summary>
    public void OnEntry(int i)
    {
        if (i == CustomEntry) { Highlight(CustomEntry); return; }
        if (i < 0 || i >= array.Length) return;
        ProfileRegister.DragMoveNumber = i;
        MoveSlider(array[i]);
        DataManager.DragMoveSpeed = array[i];
        WriteValue(array[i]);
        Highlight(i);
    }

    /// <summary>The slider moved: only a move the player makes by dragging picks the custom speed.</summary>
    public void OnSliderChanged(float value)
    {
        // The slider takes the press before the relay hears of it, so a press on the slider counts too.
        if (!isDragSlider && slider?.IsPressed != true) return;
        // A dragged speed goes in half steps: a hand cannot aim at hundredths, and "25.79" reads like noise.
        value = Math.Clamp(MathF.Round(value * 2) / 2, MinSpeed, MaxSpeed);
        WriteValue(value);
        ProfileRegister.DragMoveNumber = CustomEntry;
        Highlight(CustomEntry);
        DataManager.DragMoveSpeed = value;
    }

    public void OnDefault()
    {
        ProfileRegister.DragMoveNumber = DefaultEntry;
        MoveSlider(array[DefaultEntry]);
        DataManager.DragMoveSpeed = array[DefaultEntry];
        WriteValue(array[DefaultEntry]);
        Highlight(DefaultEntry);
        Hide();
    }

    /// <summary>The slider goes to <paramref name="value"/> without it counting as the player's drag.</summary>
    void MoveSlider(float value)
    {
        bool dragging = isDragSlider;
        isDragSlider = false;
        if (slider != null) slider.Value = value;
        isDragSlider = dragging;
    }

    void WriteValue(float v)
    {
        if (sliderValue != null) sliderValue.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2}", v);
    }

    void Highlight(int index)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is not { } e) continue;
            e.IsOn = i == index;
            // Dark words on the lit (light cyan) entry, light ones on the others.
            if (e.SceneObject.Find("Text")?.GetComponent<UIText>() is { } label) label.Color = e.IsOn ? Palette.Night : Palette.Text;
            if (e.SceneObject.Find("Speed")?.GetComponent<UIText>() is { } speed) speed.Color = e.IsOn ? Palette.Night.WithAlpha(0.8f) : Palette.SoftText;
        }
    }

    /// <summary>The colour of entry <paramref name="i"/>'s name (tests and screenshots).</summary>
    public Color EntryTextColour(int i) =>
        i >= 0 && i < entries.Length && entries[i]?.SceneObject.Find("Text")?.GetComponent<UIText>() is { } t ? t.Color : Color.Clear;

    /// <summary>The entry lit now (tests and screenshots).</summary>
    public int Highlighted
    {
        get
        {
            for (int i = 0; i < entries.Length; i++)
                if (entries[i]?.IsOn == true) return i;
            return -1;
        }
    }
}
