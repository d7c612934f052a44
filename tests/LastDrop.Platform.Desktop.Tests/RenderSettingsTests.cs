using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>What the drawing settings come to on a given renderer and window.</summary>
public sealed class RenderSettingsTests
{
    private const string Software = "llvmpipe (LLVM 15.0.6, 256 bits)";
    private const string Hardware = "NVIDIA GeForce RTX 3060/PCIe/SSE2";

    [Theory]
    [InlineData(Software, true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData(Hardware, false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_their_names(string renderer, bool software)
    {
        Assert.Equal(software, RenderSettings.IsSoftware(renderer));
    }

    [Theory]
    // Quality, scale setting, renderer, window: the 3D scene's share of the window.
    [InlineData("auto", "auto", Hardware, 1920, 1080, 1f)]
    [InlineData("auto", "auto", Software, 1280, 720, 1f)]
    [InlineData("auto", "auto", Software, 1920, 1080, 0.6667f)]   // no more pixels than 1280 x 720
    [InlineData("auto", "auto", Software, 3840, 2160, 0.5f)]      // never below half
    [InlineData("fast", "auto", Software, 1280, 720, 1f)]        // stretching costs a software renderer more than it saves
    [InlineData("fast", "auto", Hardware, 1280, 720, 0.75f)]
    [InlineData("fast", "auto", Hardware, 1920, 1080, 0.75f)]
    [InlineData("fast", "auto", Software, 1920, 1080, 0.6667f)]
    [InlineData("default", "auto", Software, 800, 600, 1f)]
    [InlineData("fast", "100", Software, 1920, 1080, 1f)]        // the player's own scale wins
    [InlineData("auto", "50", Hardware, 1280, 720, 0.5f)]
    public void The_scene_is_drawn_at_the_scale_the_settings_and_renderer_call_for(string quality, string scale, string renderer, int width, int height, float expected)
    {
        var settings = Settings.Defaults();
        settings.Set(Settings.Quality, quality);
        settings.Set(Settings.RenderScale, scale);

        var resolved = RenderSettings.Resolve(settings, renderer, multisampled: false);

        Assert.Equal(expected, resolved.ScaleFor(width, height), 3);
        Assert.Equal(quality == "fast", resolved.Fast);
        Assert.Equal(quality == "fast" ? RenderSettings.FastDrawDistance : 1f, resolved.DrawDistance);
    }
}
