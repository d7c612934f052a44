namespace LastDrop.Platform.Runtime;

/// <summary>Gamepad buttons the engine itself knows about (the host reads the rest of the pad for driving and menus).</summary>
public enum PadButton
{
    None = 0,

    /// <summary>The pad's Start (menu) button: pauses a race.</summary>
    Start,
}
