using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>The beat mark of the latency tool: hidden at first, shown at each pass, bursts once when the line reaches it.</summary>
public sealed class MusicAdjustmentLine : Component
{
    public UIImage? m_img;
    /// <summary>The burst: a ring that grows and fades.</summary>
    public UIImage? m_effect;
    public bool m_hited;

    protected override void Start()
    {
        if (m_img != null) m_img.SceneObject.SetActive(false);
        if (m_effect != null) m_effect.SceneObject.SetActive(false);
    }

    public void Reshow()
    {
        if (m_img != null) m_img.SceneObject.SetActive(true);
        m_hited = false;
    }

    public void Hit()
    {
        if (m_hited) return;
        m_hited = true;
        if (m_img != null) m_img.SceneObject.SetActive(false);
        PlayBurst();
    }

    void PlayBurst()
    {
        var fx = m_effect;
        if (fx == null) return;
        fx.SceneObject.SetActive(true);
        var rt = fx.RectTransform;
        var baseColor = fx.Color.WithAlpha(1);
        Tweens.Kill(fx);
        float k = 0;
        Tweens.To(() => k, v =>
        {
            k = v;
            rt.Transform.LocalScale = new Vector3(1 + 1.4f * v, 1 + 1.4f * v, 1);
            fx.Color = baseColor.WithAlpha(1 - v);
        }, 1, 0.4f, fx).SetEase(Ease.OutQuad).SetUnscaled().OnComplete(() => fx.SceneObject.SetActive(false));
    }
}
