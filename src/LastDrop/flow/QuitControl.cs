using LastDrop.Platform.Runtime;

namespace LastDrop.Flow;

/// <summary>The menu's Quit control: ends the run as closing the window does, with everything already saved.</summary>
public sealed class QuitControl : Component
{
    /// <summary>Bound to the Quit control.</summary>
    public void Quit() => Engine.RequestQuit();
}
