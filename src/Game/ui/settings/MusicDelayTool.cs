using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The latency tool. The calibration clip plays over and over, each pass after a second of silence;
/// a line sweeps down the track and the beat mark bursts when the line reaches it, at clip time
/// <see cref="TrackLead"/> + T0 − d. The player moves the slider (d = slider − 0.4, in hundredths of
/// a second within −0.4 … +0.6) until the burst comes with the click heard, or taps along with the
/// clicks (<see cref="TapCalibration"/>), and saves d as the music delay in milliseconds.
/// <para>
/// The line follows the clip as the device plays it (the source's heard position), not the time since
/// the clip was started: the engine already places music by what the device has played, so the tool
/// measures only the lateness left over, which is what the run's music delay has to make up.
/// </para>
/// </summary>
public sealed class MusicDelayTool : Component
{
    /// <summary>The clip time, before T0 − d, at which the mark lies on the track.</summary>
    public const float TrackLead = 1.333f;
    public const float MinDelay = -0.4f, MaxDelay = 0.6f;
    /// <summary>The slider's value is d plus this.</summary>
    public const float SliderOffset = 0.4f;
    public const string ClipName = "calibration";

    public Func<float>? getDelay;
    public Action<float>? setDelay;
    public AudioSource? audioSource;
    public Vector2 viewportSize;
    public float clipLen;
    public float timeCount;
    public Action? onShow, onClose;
    public Action? closeEvent;
    public float m_tmpDelayValue;
    public float m_delayTime = 1;
    public float m_delayTiming;
    /// <summary>Reference time T0 of the track: the mark bursts at clip time 1.333 + T0 − d. The third click
    /// of the clip (1.25 s) is under the mark when d = 0.</summary>
    public float defaultTime = 1.25f - TrackLead;
    public UIText? delayText;
    public UISlider? delaySlider;
    public RectTransform? line;
    public RectTransform? viewport, content;
    public AudioClip? clip;
    public MusicAdjustmentLine? m_MusicAdjustmentBlock;
    public float m_lastSliderValue = -1;
    public bool m_isStop;
    public bool playing;

    /// <summary>Words saying which of music and ball waits, for the delay being edited.</summary>
    public UIText? directionText;
    /// <summary>What the tap calibration says: taps to go, a refusal, or the result on offer.</summary>
    public UIText? tapText;
    public SceneObject? useTapButton;
    public readonly TapCalibration taps = new();
    /// <summary>The delay the last accepted tap measurement asks for (ms), until used or measured again.</summary>
    public int? offeredDelayMs;

    float d;

    /// <summary>The delay being edited, seconds.</summary>
    public float Delay => d;

    /// <summary>The track's time at the sweep now: the clip's heard position during a pass, else the pass clock.</summary>
    public float SweepTime { get; private set; }

    protected override void OnEnable()
    {
        d = DataManager.MusicDelayTime / 1000f;
        audioSource ??= SceneObject.GetOrAddComponent<AudioSource>();
        Setup(() => d, v => { d = v; m_tmpDelayValue = v; }, null, () => { });
        if (DataManager.IsMusicOn && SoundManager.HasInstance) SoundManager.Instance.PauseMusic();
    }

    protected override void OnDisable()
    {
        audioSource?.Stop();
        m_lastSliderValue = -1;
    }

    public void Setup(Func<float> getDelay, Action<float> setDelay, Action? onShow, Action? onClose)
    {
        this.getDelay = getDelay;
        this.setDelay = setDelay;
        this.onShow = onShow;
        this.onClose = onClose;
        clip ??= ResourcesManager.Instance.LoadSoundEff(ClipName);
        clipLen = clip?.Length ?? 0;
        GameDebug.LogWarning("clipLen:" + clipLen.ToString(CultureInfo.InvariantCulture));
        m_tmpDelayValue = getDelay();
        timeCount = 0;
        m_delayTiming = 0;
        m_isStop = false;
        playing = false;
        taps.Clear();
        offeredDelayMs = null;
        if (audioSource != null && clip != null)
        {
            audioSource.Volume = 1;
            audioSource.Clip = clip;
            audioSource.Loop = true;
            audioSource.Play();
        }
        if (viewport != null) viewportSize = new Vector2(viewport.Rect.Width, viewport.Rect.Height);
        UpdateDelay(defaultTime - getDelay());
        m_lastSliderValue = delaySlider?.Value ?? 0;
        RefreshTapText();
        onShow?.Invoke();
    }

    // ---- the delay's arithmetic ----

    /// <summary>Clamps <paramref name="v"/> to the delays allowed and cuts it to hundredths (towards zero, after a nudge of 0.001 away from it).</summary>
    public static float CutToHundredths(float v)
    {
        v = Math.Clamp(v, MinDelay, MaxDelay);
        float nudged = v + (v > 0 ? 0.001f : -0.001f);
        return MathF.Truncate(nudged * 100) / 100;
    }

    /// <summary>A delay as the tool writes it: sign, two decimals, "s" (+0.12s, -0.40s, +0.00s).</summary>
    public static string FormatDelay(float b)
    {
        string digits = Math.Abs(b).ToString(CultureInfo.InvariantCulture);
        // Overwrite the start of "0.00" with the digits, so 0.1 reads 0.10 and 0 reads 0.00.
        string text = digits.Length >= 4 ? digits : digits + "0.00".Substring(digits.Length);
        return (b >= 0 ? "+" : "-") + text + "s";
    }

    /// <summary>The track's vertical place for track time <paramref name="c"/>.</summary>
    public static float ContentY(float c, float height, float clipLength) =>
        clipLength <= 0 ? 0 : -height * (TrackLead + c) / clipLength;

    /// <summary>The line's vertical place at time <paramref name="t"/> into a pass.</summary>
    public static float LineY(float t, float height, float clipLength) =>
        clipLength <= 0 ? 0 : -height * t / clipLength;

    /// <summary>The clip time at which the mark bursts for delay <paramref name="delay"/>.</summary>
    public float HitTime(float delay) => TrackLead + defaultTime - delay;

    /// <summary>The music delay (ms) that saving stores for a delay of <paramref name="seconds"/>: the nearest millisecond.</summary>
    public static int StoredMs(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);

    public void UpdateDelayByValue(float v)
    {
        float b = CutToHundredths(v);
        if (delayText != null) delayText.Text = FormatDelay(b);
        setDelay?.Invoke(b);
        RefreshDirection();
    }

    public void UpdateContentBySetDelay(float c)
    {
        if (content == null) return;
        content.AnchoredPosition = content.AnchoredPosition with { Y = ContentY(c, viewportSize.Y, clipLen) };
    }

    public void UpdateDelay(float c)
    {
        UpdateDelayByValue(defaultTime - c);
        UpdateContentBySetDelay(c);
        delaySlider?.SetValueWithoutNotify(defaultTime - c + SliderOffset);
    }

    public void OnSlider()
    {
        if (m_lastSliderValue == -1 || delaySlider == null) return;
        UpdateDelayByValue(delaySlider.Value - SliderOffset);
        UpdateContentBySetDelay(defaultTime - (getDelay?.Invoke() ?? d));
        m_lastSliderValue = delaySlider.Value;
    }

    public void AddDelay(float value)
    {
        float now = getDelay?.Invoke() ?? d;
        UpdateDelay(defaultTime - (now + value));
    }

    /// <summary>Puts an exact delay (a tap measurement, whole milliseconds) in the editor, mark and slider with it.</summary>
    public void ApplyMeasured(int delayMs)
    {
        float v = Math.Clamp(delayMs, TapCalibration.MinDelayMs, TapCalibration.MaxDelayMs) / 1000f;
        setDelay?.Invoke(v);
        if (delayText != null) delayText.Text = FormatDelay(CutToHundredths(v));
        UpdateContentBySetDelay(defaultTime - v);
        delaySlider?.SetValueWithoutNotify(v + SliderOffset);
        RefreshDirection();
    }

    public void OnSave()
    {
        DataManager.MusicDelayTime = StoredMs(m_tmpDelayValue);
        Close();
    }

    public void OnCancel() => Close();

    public void OnSetDefault()
    {
        DataManager.MusicDelayTime = 0;
        Close();
    }

    void Close()
    {
        onClose?.Invoke();
        SceneObject.SetActive(false);
        closeEvent?.Invoke();
    }

    // ---- the sweep ----

    protected override void Update()
    {
        float dt = World.Current.Time.UnscaledDeltaTime;
        if (m_delayTiming < m_delayTime)
        {
            m_delayTiming += dt;
            return;
        }
        if (m_isStop)
        {
            m_isStop = false;
            m_MusicAdjustmentBlock?.Reshow();
            audioSource?.Play();
        }
        timeCount += dt;
        if (!playing) { StartMusic(); return; }
        if (timeCount >= clipLen) { StartMusic(); return; }
        SweepTime = HeardTime();
        if (line != null) line.AnchoredPosition = line.AnchoredPosition with { Y = LineY(SweepTime, viewportSize.Y, clipLen) };
        if (line != null && content != null && line.AnchoredPosition.Y <= content.AnchoredPosition.Y) m_MusicAdjustmentBlock?.Hit();
    }

    /// <summary>Where the clip is heard now; the pass clock when the source does not play.</summary>
    float HeardTime()
    {
        if (audioSource is { IsPlaying: true }) return (float)Math.Min(audioSource.TimePrecise, timeCount);
        return timeCount;
    }

    void StartMusic()
    {
        audioSource?.Stop();
        if (audioSource != null) audioSource.Time = 0;
        timeCount = 0;
        m_delayTiming = 0;
        playing = true;
        m_isStop = true;
    }

    // ---- tapping along ----

    /// <summary>The clip is playing a pass: taps count.</summary>
    public bool InPass => playing && !m_isStop && m_delayTiming >= m_delayTime && audioSource is { IsPlaying: true };

    /// <summary>
    /// A tap (a click on the tap pad or Space): where the clip was heard when the press came. The
    /// window's backend tells how long before the frame's input read the press came; where it cannot,
    /// the press is taken to have come half a frame before, the middle of the frame it fell in.
    /// </summary>
    public void Tap()
    {
        if (!InPass || audioSource == null) return;
        var w = World.Current;
        double age = w.Input.FirstPressAge;
        if (age <= 0) age = w.Time.UnscaledDeltaTime / 2.0;
        double heard = audioSource.TimePrecise - w.Time.SinceFrameStart - age;
        if (!taps.AddTap(heard)) return;
        if (taps.IsComplete)
        {
            var r = taps.Result();
            taps.Clear();
            offeredDelayMs = r.Accepted ? r.DelayMs : null;
            LastResult = r;
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Tap calibration: median {0:0.0} ms late ({1:0.0} ms near it), spread {2:0.0} ms, {3}",
                r.MedianMs, r.LatenessMs, r.SpreadMs, r.Accepted ? "offered " + r.DelayMs + " ms" : "refused"));
        }
        RefreshTapText();
    }

    /// <summary>The last complete tap measurement.</summary>
    public TapResult? LastResult { get; private set; }

    /// <summary>Takes the offered tap result into the editor (saving stores it).</summary>
    public void UseTapResult()
    {
        if (offeredDelayMs is not { } ms) return;
        ApplyMeasured(ms);
        offeredDelayMs = null;
        RefreshTapText();
    }

    void RefreshTapText()
    {
        useTapButton?.SetActive(offeredDelayMs != null);
        if (tapText == null) return;
        if (offeredDelayMs is { } ms)
            tapText.Text = UILocalization.Name("tap_measured") + " " + TapCalibration.Describe(ms);
        else if (LastResult is { Accepted: false } && taps.Count == 0)
            tapText.Text = UILocalization.Name("taps_uneven");
        else
            tapText.Text = string.Format(CultureInfo.InvariantCulture, UILocalization.Name("taps_to_go"), TapCalibration.TapsNeeded - taps.Count);
    }

    void RefreshDirection()
    {
        if (directionText != null) directionText.Text = TapCalibration.Describe(StoredMs(m_tmpDelayValue));
    }
}
