using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Desktop;

/// <summary>The windowed host: a Raylib window that draws the scene and feeds real input.</summary>
public sealed class DesktopHost
{
    private readonly Engine _engine;

    public DesktopHost(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Runs until the window closes, the time limit passes or a script quits; returns why it ended.</summary>
    public string Run(double? seconds, ScriptedInput? script, string? screenshot)
    {
        var loop = new FrameLoop(_engine);
        loop.BeforePhysics = () => script?.Apply(_engine);
        throw new NotImplementedException("The window comes next.");
    }
}
