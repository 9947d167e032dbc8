/*
 * Drives the drag speed window with clicks and slider drags, and checks that the stored speed, the
 * stored entry number, the lit entry, the slider and its text agree. Entries 0 to 2 are the
 * presets 15, 20 and 25; entry 3 is the custom one, whose speed comes from dragging the slider.
 * Lighting an entry and storing it are separate steps, which differ for entry 3. The constructor
 * opens the window, and xUnit builds a new instance for each test case, so each case begins with
 * the window shown.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class DragSpeedTests : IDisposable
{
    readonly SettingsFixture f = new();

    public DragSpeedTests()
    {
        UISetDragSpeed.I().Show();
        f.Frames(2);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// These helpers look the window and its nodes up again at each use, so no test holds on to a
    /// node across closing and reopening.
    /// </summary>
    static UISetDragSpeed W => UISetDragSpeed.I();
    static SceneObject Entry(int i) => W.paramList!.FindNodeArray("按钮")![i]!;
    static UISlider Slider => SettingsFixture.Node(W, "滑动条").GetComponent<UISlider>()!;
    static string ValueText => SettingsFixture.Node(W, "滑动条数值").GetComponent<UIText>()!.Text;

    public static TheoryData<int, float, string> Presets => new()
    {
        { 0, 15, "15.00" },
        { 1, 20, "20.00" },
        { 2, 25, "25.00" },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_stores_its_speed_and_entry_and_moves_the_slider(int entry, float speed, string text)
    {
        // Starts from a speed that belongs to no preset, so the checks below can only pass if the
        // click stored its own value.
        DataManager.DragMoveSpeed = 12;
        f.Click(Entry(entry));
        Assert.Equal(speed, DataManager.DragMoveSpeed);
        Assert.Equal(entry, ProfileRegister.DragMoveNumber);
        Assert.Equal(speed, Slider.Value);
        Assert.Equal(text, ValueText);
        Assert.Equal(entry, W.Highlighted);
    }

    /// <summary>Contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    static double Contrast(Color a, Color b)
    {
        // The three weights add up to 1, so black gives 0 and white gives 1. Contrast then ranges
        // from 1 for equal colours to 1.05 / 0.05 = 21 for black on white.
        static double L(Color c)
        {
            // Undoes the sRGB curve for a channel between 0 and 1: a straight line for very dark
            // values, a power curve above them.
            static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        double la = L(a), lb = L(b);
        // The lighter colour goes on top, so the order of the arguments does not matter, and the
        // added 0.05 keeps the divisor above zero.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_entrys_name_reads_clearly_on_its_own_fill_lit_or_not(int entry)
    {
        f.Click(Entry(entry));
        for (int i = 0; i < 4; i++)
        {
            // The lit entry is light cyan (its darker edge is the worst case); the others the panel's dusk.
            var fill = i == entry ? Palette.Cyan : Palette.Dusk;
            double c = Contrast(W.EntryTextColour(i), fill);
            // 4.5 is the WCAG AA minimum for text of normal size.
            Assert.True(c >= 4.5, $"entry {i} ({(i == entry ? "lit" : "not lit")}): contrast {c:0.0}");
        }
    }

    /// <summary>
    /// Worked in half steps: 17.3 is 34.6 of them, rounded to 35, which is 17.5; 17.2 is 34.4,
    /// rounded to 34, which is 17.
    /// </summary>
    public static TheoryData<float, float, string> Dragged => new()
    {
        // where the drag lets go → the speed stored (half steps) and shown
        { 17.3f, 17.5f, "17.50" },
        { 17.2f, 17f, "17.00" },
        { 25.79f, 26f, "26.00" },
    };

    [Theory]
    [MemberData(nameof(Dragged))]
    public void A_dragged_speed_picks_the_custom_entry_in_half_steps_then_a_preset_and_the_default_take_over(float to, float stored, string shown)
    {
        // Turns the speed into a share of the track, 0 at MinSpeed and 1 at MaxSpeed, which is the
        // unit Drag takes.
        float fraction = (to - UISetDragSpeed.MinSpeed) / (UISetDragSpeed.MaxSpeed - UISetDragSpeed.MinSpeed);
        f.Drag(Slider, 0.9f, fraction);
        Assert.Equal(stored, DataManager.DragMoveSpeed);
        Assert.Equal(DataManager.DragMoveSpeed.ToString("F2", CultureInfo.InvariantCulture), ValueText);
        Assert.Equal(shown, ValueText);
        Assert.Equal(3, ProfileRegister.DragMoveNumber);
        Assert.Equal(3, W.Highlighted);
        Assert.False(W.isDragSlider);

        f.Click(Entry(2));
        Assert.Equal(25f, DataManager.DragMoveSpeed);
        Assert.Equal(2, W.Highlighted);
        Assert.Equal(2, ProfileRegister.DragMoveNumber);

        f.Click(SettingsFixture.Node(W, "默认按钮"));
        Assert.Equal(20f, DataManager.DragMoveSpeed);
        Assert.Equal(1, ProfileRegister.DragMoveNumber);
        Assert.False(W.isShow);
    }

    /// <summary>
    /// The last two rows let go beyond the ends of the track and must give the nearest limit.
    /// </summary>
    public static TheoryData<float, float> SliderRange => new()
    {
        // where the player lets go on the track → the speed stored
        { 0f, UISetDragSpeed.MinSpeed },
        { 1f, UISetDragSpeed.MaxSpeed },
        { 0.5f, 20f },
        { 1.4f, UISetDragSpeed.MaxSpeed },
        { -0.3f, UISetDragSpeed.MinSpeed },
    };

    [Theory]
    [MemberData(nameof(SliderRange))]
    public void The_custom_speed_stays_within_the_slider_s_range(float at, float speed)
    {
        f.Drag(Slider, 0.7f, at);
        Assert.Equal(speed, DataManager.DragMoveSpeed, 2);
        Assert.Equal(3, ProfileRegister.DragMoveNumber);
    }

    [Fact]
    public void The_custom_entry_only_lights_up_and_a_slider_moved_by_code_is_not_a_drag()
    {
        f.Click(Entry(0));
        // Clicking the custom entry moves only the highlight; entry 0 and its speed of 15 stay
        // stored until the slider is dragged.
        f.Click(Entry(3));
        Assert.Equal(3, W.Highlighted);
        Assert.Equal(0, ProfileRegister.DragMoveNumber);
        Assert.Equal(15f, DataManager.DragMoveSpeed);
        Slider.Value = 28;
        Assert.Equal(15f, DataManager.DragMoveSpeed);
        Assert.Equal("15.00", ValueText);
    }

    [Fact]
    public void Reopening_shows_the_stored_entry_and_speed()
    {
        f.Click(Entry(2));
        f.Click(SettingsFixture.Node(W, "关闭按钮"));
        Assert.False(W.isShow);
        // Written while the window is closed, so only Show can bring these values to the
        // highlight, text and slider.
        DataManager.DragMoveSpeed = 22.5f;
        ProfileRegister.DragMoveNumber = 3;
        W.Show();
        f.Frames(1);
        Assert.Equal(3, W.Highlighted);
        Assert.Equal("22.50", ValueText);
        Assert.Equal(22.5f, Slider.Value);
    }

    [Fact]
    public void The_ball_moves_by_the_stored_drag_speed()
    {
        f.Click(Entry(2));
        var carrier = new SceneObject("Carrier");
        var drag = carrier.AddComponent<PlayerDragMove>();
        // The step is the argument times the stored speed: 0.1 × 25 = 2.5 along X.
        drag.DragMove(0.1f);
        Assert.Equal(2.5f, carrier.Transform.Position.X, 4);
    }
}
