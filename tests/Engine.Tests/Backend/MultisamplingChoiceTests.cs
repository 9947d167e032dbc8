namespace PulseEngine.Tests;

/// <summary>Whether the window asks for multisampling: decided before it opens, no window needed.</summary>
public class MultisamplingChoiceTests
{
    [Theory]
    // PULSEROAD_MSAA | LIBGL_ALWAYS_SOFTWARE | GALLIUM_DRIVER | device nodes present | Linux | multisampled
    [InlineData(null, null, null, "/dev/dri", true, true)]            // a GPU: 4×
    [InlineData(null, null, null, "", true, false)]                   // no GPU device: Mesa draws on the CPU
    [InlineData(null, null, null, "/dev/nvidia0", true, true)]        // proprietary driver without DRI nodes
    [InlineData(null, null, null, "", false, true)]                   // other systems have no such nodes
    [InlineData(null, "1", null, "/dev/dri", true, false)]            // software forced
    [InlineData(null, "true", null, "/dev/dri", true, false)]
    [InlineData(null, "0", null, "/dev/dri", true, true)]             // switched off again
    [InlineData(null, "false", null, "/dev/dri", true, true)]
    [InlineData(null, null, "llvmpipe", "/dev/dri", true, false)]
    [InlineData(null, null, "softpipe", "/dev/dri", true, false)]
    [InlineData(null, null, "radeonsi", "/dev/dri", true, true)]
    [InlineData("0", null, null, "/dev/dri", true, false)]            // the player's choice wins either way
    [InlineData("off", null, null, "/dev/dri", true, false)]
    [InlineData("4", "1", "llvmpipe", "", true, true)]
    [InlineData(" on ", null, null, "", true, true)]
    [InlineData("8", null, null, "", true, false)]                    // not a choice: decided as if unset
    public void Multisampling_follows_the_override_then_the_renderer(string? msaa, string? soft, string? gallium, string nodes, bool linux, bool expected)
    {
        var env = new Dictionary<string, string?> { ["PULSEROAD_MSAA"] = msaa, ["LIBGL_ALWAYS_SOFTWARE"] = soft, ["GALLIUM_DRIVER"] = gallium };
        bool chosen = RaylibBackend.WantsMultisampling(k => env.GetValueOrDefault(k), p => nodes.Split(',').Contains(p), linux);
        Assert.Equal(expected, chosen);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_name(string renderer, bool software) =>
        Assert.Equal(software, RaylibBackend.IsSoftwareRenderer(renderer));
}
