using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>The menu's Quit control: ends the run as closing the window does, with everything already saved.</summary>
public sealed partial class QuitControl : Component
{
    /// <summary>Bound to the Quit control.</summary>
    [Operation("Quit")]
    public void Quit() => Engine.RequestQuit();
}
