namespace LastDrop.Presentation;

/// <summary>What a settings row shows.</summary>
public enum SettingsRowKind
{
    Unknown,

    /// <summary>A setting, which says itself how it shows and steps.</summary>
    Setting,

    /// <summary>One of an action's keyboard keys.</summary>
    Key,

    /// <summary>An action's gamepad button.</summary>
    Pad,
}
