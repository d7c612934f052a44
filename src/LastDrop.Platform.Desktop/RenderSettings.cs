using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// How the 3D scene is drawn this run, read from the player's settings once the renderer is
/// known. "auto" settles for what the renderer can carry: a software renderer draws without
/// multisampling and with no more 3D pixels than a 1280 x 720 window; the fast preset draws
/// less far, with coarser round shapes, and on a GPU at a lower scale.
/// </summary>
/// <remarks>
/// A software renderer is not given a lower scale below its pixel budget: drawing into a
/// smaller picture and stretching it cost Mesa's llvmpipe more (25 ms of work a frame at
/// three quarters) than drawing the whole window (22 ms), so it only pays past the budget.
/// </remarks>
internal sealed class RenderSettings
{
    /// <summary>Most 3D pixels a software renderer is given by the "auto" scale (1280 x 720).</summary>
    public const int SoftwarePixelBudget = 1280 * 720;

    /// <summary>The fast preset's share of the "auto" scale on a GPU.</summary>
    public const float FastScale = 0.75f;

    /// <summary>Smallest scale the 3D scene is drawn at.</summary>
    public const float MinScale = 0.5f;

    /// <summary>Scenery beyond this share of the camera's far distance is not drawn in the fast preset.</summary>
    public const float FastDrawDistance = 0.6f;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render"];

    private readonly int _fixedPercent;

    private RenderSettings(bool fast, bool software, int fixedPercent, string renderer, bool multisampled)
    {
        Fast = fast;
        Software = software;
        _fixedPercent = fixedPercent;
        Renderer = renderer;
        Multisampled = multisampled;
    }

    /// <summary>The fast preset is in force.</summary>
    public bool Fast { get; }

    /// <summary>The renderer draws on the processor.</summary>
    public bool Software { get; }

    public string Renderer { get; }

    public bool Multisampled { get; }

    /// <summary>Share of the camera's far distance within which things are drawn.</summary>
    public float DrawDistance => Fast ? FastDrawDistance : 1f;

    /// <summary>The preset's name, for reports.</summary>
    public string QualityName => Fast ? "fast" : "default";

    /// <summary>Whether <paramref name="renderer"/> names a renderer that runs on the processor.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (string name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The settings in force for a window on <paramref name="renderer"/>.</summary>
    public static RenderSettings Resolve(Settings settings, string renderer, bool multisampled)
    {
        bool fast = settings.Get(Settings.Quality) == "fast";
        string scale = settings.Get(Settings.RenderScale);
        int percent = scale == "auto" ? 0 : int.Parse(scale, System.Globalization.CultureInfo.InvariantCulture);
        return new RenderSettings(fast, IsSoftware(renderer), percent, renderer, multisampled);
    }

    /// <summary>Share of the window's width and height the 3D scene is drawn at, for a window of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (_fixedPercent > 0)
        {
            return _fixedPercent / 100f;
        }

        float scale = 1f;
        long pixels = (long)Math.Max(1, width) * Math.Max(1, height);
        if (Software && pixels > SoftwarePixelBudget)
        {
            scale = MathF.Sqrt(SoftwarePixelBudget / (float)pixels);
        }

        if (Fast && !Software)
        {
            scale *= FastScale;
        }

        return Math.Clamp(scale, MinScale, 1f);
    }
}
