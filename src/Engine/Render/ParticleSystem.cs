/*
 * Emits, moves and ages particles on the CPU, then turns the live ones into billboards for
 * drawing. Play fires the burst and starts timed emission; Update runs Simulate, which emits by
 * rate, drops expired particles and moves the rest, and Collect reads the result without changing
 * it. These steps share one array whose first count entries are live. Random directions, offsets,
 * speeds, lives and sizes come from the small generator at the end, so the order of its calls
 * decides the outcome.
 */
using System.Numerics;

namespace PulseEngine;

public enum SimulationSpace { Local, World }

/// <summary>
/// Simple CPU particles drawn as camera-facing squares. Particles start at the object (or a random
/// point in <see cref="EmitRadius"/>), fly out with a random direction and speed, fall with
/// gravity, and fade and shrink over their life.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Particle
    {
        public Vector3 Pos, Vel;
        public float Age, Life, Size;
        public Color Color;
    }

    /// <summary>
    /// Live particles fill indices 0 to count - 1 in no fixed order; slots beyond hold stale data
    /// that Emit overwrites whole.
    /// </summary>
    Particle[] parts = new Particle[64];
    int count;
    float emitAccum;
    /// <summary>
    /// Must not become readonly: Rng is a mutable struct, and calls would then advance a temporary
    /// copy and repeat the same numbers.
    /// </summary>
    Rng rng = new(12345);

    public SimulationSpace Space = SimulationSpace.World;
    public bool PlayOnEnable = false;
    public bool Looping = false;
    /// <summary>Particles per second while playing.</summary>
    public float Rate = 0f;
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst = 20;
    public float Duration = 1f;
    public float LifeMin = 0.4f, LifeMax = 0.8f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    public float SizeMin = 0.1f, SizeMax = 0.2f;
    public float EmitRadius = 0f;
    /// <summary>Directions are drawn around this axis within <see cref="ConeAngle"/> degrees (180 = all round).</summary>
    public Vector3 Direction = Vector3.UnitY;
    public float ConeAngle = 180f;
    public Vector3 Gravity = new(0, -4f, 0);
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float EndSizeFactor = 0.3f;
    public bool Additive = true;
    public int MaxParticles = 512;
    public bool UseUnscaledTime;

    public bool IsPlaying { get; private set; }
    float playTime;
    public int ParticleCount => count;

    protected override void OnEnable()
    {
        SceneObject.World.Renderers.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        SceneObject.World.Renderers.Remove(this);
        IsPlaying = false;
        count = 0;
    }

    protected internal override void OnCloned(Component original)
    {
        // A fresh array keeps the clone from sharing particle storage with its original; the | 1
        // below keeps the seed non-zero.
        parts = new Particle[64];
        count = 0;
        rng = new Rng((uint)(GetHashCode() | 1));
    }

    /// <summary>
    /// Restarts the clock but leaves live particles alone, so repeated calls stack bursts up to
    /// MaxParticles.
    /// </summary>
    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        emitAccum = 0;
        Emit(Burst);
    }

    public void Stop() => IsPlaying = false;
    public void Clear() => count = 0;

    /// <summary>
    /// Works whether or not the system is playing. Particles beyond MaxParticles are dropped, not
    /// queued, and n of zero or less adds nothing.
    /// </summary>
    public void Emit(int n)
    {
        var origin = Space == SimulationSpace.World ? Transform.Position : Vector3.Zero;
        var axis = Space == SimulationSpace.World ? Vector3.Transform(Direction, Transform.Rotation) : Direction;
        var scale = Transform.LossyScale.X;
        for (int i = 0; i < n && count < MaxParticles; i++)
        {
            // The loop condition guarantees MaxParticles exceeds the full array's length here, so
            // the array does grow: with a limit of 100 it goes from 64 to 100, not 128.
            if (count == parts.Length) Array.Resize(ref parts, Math.Min(MaxParticles, parts.Length * 2));
            var dir = rng.InCone(axis, ConeAngle);
            parts[count++] = new Particle
            {
                Pos = origin + rng.InSphere() * EmitRadius * scale,
                Vel = dir * rng.Range(SpeedMin, SpeedMax) * scale,
                Life = rng.Range(LifeMin, LifeMax),
                Size = rng.Range(SizeMin, SizeMax) * scale,
                Color = StartColor,
            };
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (IsPlaying)
        {
            playTime += dt;
            if (Rate > 0)
            {
                // Carries the fraction between steps so low rates still emit: Rate 10 with dt 0.25
                // gives 2.5, emits 2 and keeps 0.5, then reaches 3 and emits 3.
                emitAccum += Rate * dt;
                int n = (int)emitAccum;
                emitAccum -= n;
                Emit(n);
            }
            // Ends emission only; particles already in flight live out their time.
            if (!Looping && playTime >= Duration) IsPlaying = false;
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            p.Age += dt;
            // Fills the gap with the last live particle, then steps i back so that the moved one
            // is also aged and moved in this pass.
            if (p.Age >= p.Life) { parts[i] = parts[--count]; i--; continue; }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
        }
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal void Collect(List<BillboardDraw> into)
    {
        var m = Space == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            // Runs from 0 towards 1 over the life. With EndSizeFactor 0.3, a half-aged particle is
            // drawn at 0.65 of its size.
            float t = p.Age / p.Life;
            into.Add(new BillboardDraw
            {
                Position = Space == SimulationSpace.Local ? Vector3.Transform(p.Pos, m) : p.Pos,
                Size = p.Size * (1 + (EndSizeFactor - 1) * t),
                Color = Color.Lerp(StartColor, EndColor, t),
                Additive = Additive,
            });
        }
    }
}

/// <summary>Small deterministic random generator (xorshift32).</summary>
public struct Rng
{
    uint s;
    /// <summary>
    /// Xorshift can never leave a zero state, so a zero seed is replaced.
    /// </summary>
    public Rng(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint NextUInt() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s; }
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result stays below 1.
    /// </summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Next01();
    public int Range(int a, int bExclusive) => bExclusive <= a ? a : a + (int)(NextUInt() % (uint)(bExclusive - a));
    public Vector3 InSphere()
    {
        // Retries points from the enclosing cube until one lies in the unit ball; about half do,
        // so the zero fallback is very rare.
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1) return v;
        }
        return Vector3.Zero;
    }
    public Vector3 InCone(Vector3 axis, float angleDeg)
    {
        axis = axis.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(axis);
        float cosMax = MathF.Cos(Math.Clamp(angleDeg, 0, 180) * MathF.PI / 180f);
        // Drawing z evenly between cosMax and 1 spreads directions evenly over the cap; 180
        // degrees gives -1..1, the whole sphere, and 0 gives just the axis.
        float z = Range(cosMax, 1f);
        float phi = Range(0, MathF.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var rot = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, rot);
    }
    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite vectors have no usable cross product, so this makes a half turn about X, which
        // is right only while a is perpendicular to X, as the caller's UnitZ is.
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
