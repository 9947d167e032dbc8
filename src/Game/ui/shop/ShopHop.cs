using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>The shop preview's hop in place: up and down above <see cref="Base"/>, a low bounce on the beat.</summary>
public sealed class ShopHop : Component
{
    public Vector3 Base;
    public float Height = 0.7f;
    public float Period = 0.6f;
    float t;

    protected override void Update()
    {
        t = (t + World.Current.Time.UnscaledDeltaTime) % Period;
        float up = MathF.Sin(t / Period * MathF.PI);
        Transform.LocalPosition = Base + new Vector3(0, up * Height, 0);
    }
}
