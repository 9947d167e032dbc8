using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class EffectLookTests
{
    /// <summary>Widest disc of <paramref name="effect"/> (world units) and its brightest alpha.</summary>
    static (float Width, float Alpha) Discs(SceneObject effect)
    {
        float width = 0, alpha = 0;
        foreach (var r in effect.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh != MeshKind.Cylinder) continue;
            float a = r.Material.GetFloat("_Alpha");
            if (a <= 0.01f) continue;
            width = MathF.Max(width, r.Transform.LossyScale.X * r.MeshScale.X);
            alpha = MathF.Max(alpha, a);
        }
        return (width, alpha);
    }

    // A tile is 2.5 wide: a landing flash rings it, it does not flood the road.
    [Theory]
    [InlineData("Jizhong1")]
    [InlineData("Jizhong3")]
    [InlineData("Lianji1")]
    [InlineData("Lianji2")]
    [InlineData("Lianji3")]
    [InlineData("Posui")]
    public void Landing_flashes_stay_near_tile_size_dim_quickly_and_fade_out(string name)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8)).Build();
        var effect = f.World.Pools.Spawn(GameScene.Instance!.GetTemplate(name)!);
        effect.Transform.Position = new Vector3(0, 0, 20);
        effect.SetActive(true);
        float widest = 0, alphaAtQuarter = 1;
        for (int frame = 1; frame <= 60; frame++)
        {
            f.World.Step();
            var (w, a) = Discs(effect);
            widest = MathF.Max(widest, w);
            if (frame == 15) alphaAtQuarter = a;        // 0.25 s
        }
        Assert.InRange(widest, 2.5f, 4f);
        Assert.InRange(alphaAtQuarter, 0f, 0.25f);
        Assert.Equal(0f, Discs(effect).Alpha);
    }

    /// <summary>Share of the bottom screen row a flat disc covers: its chord where that row meets the disc's plane.</summary>
    static float BottomCoverage(Camera cam, Vector3 centre, float radius, Vector2 screen)
    {
        // The bottom row meets the plane y = centre.Y along a line of constant z in front of the camera.
        float lo = cam.Transform.Position.Z, hi = lo + 200;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            if (cam.WorldToScreenPoint(new Vector3(centre.X, centre.Y, mid)).Y > screen.Y) lo = mid; else hi = mid;
        }
        float dz = lo - centre.Z;
        if (MathF.Abs(dz) >= radius) return 0;
        float half = MathF.Sqrt(radius * radius - dz * dz);
        float x0 = cam.WorldToScreenPoint(new Vector3(centre.X - half, centre.Y, lo)).X;
        float x1 = cam.WorldToScreenPoint(new Vector3(centre.X + half, centre.Y, lo)).X;
        return (Math.Clamp(MathF.Max(x0, x1), 0, screen.X) - Math.Clamp(MathF.Min(x0, x1), 0, screen.X)) / screen.X;
    }

    [Fact]
    public void No_bright_flash_floods_the_bottom_of_the_screen_during_a_run()
    {
        // Close notes on the centre line: the combo flash plays on almost every tile, the finale on the last.
        using var f = new LevelFixture(LevelFixture.EvenChart(30, 1000, 300)).Build(autoplay: true);
        f.Start();
        var cam = Camera.Main!;
        var screen = f.World.DesignSize;
        int flashes = 0;
        float worst = 0;
        for (int frame = 0; frame < 900 && f.State != EGameState.eGameOver; frame++)
        {
            f.World.Step();
            foreach (var m in f.Backend.LastFrame!.Meshes)
            {
                if (m.Mesh != MeshKind.Cylinder || m.ObjectName != "disc" || m.Color.A <= 0.01f) continue;
                flashes++;
                if (m.Color.A < 0.5f) continue;          // faint by now
                float radius = new Vector3(m.World.M11, m.World.M12, m.World.M13).Length() / 2;
                worst = MathF.Max(worst, BottomCoverage(cam, m.World.Translation, radius, screen));
            }
        }
        Assert.True(flashes > 100, $"only {flashes} flash draws seen");
        Assert.InRange(worst, 0f, 0.4f);
    }
}
