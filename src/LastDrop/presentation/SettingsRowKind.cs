namespace LastDrop.Presentation;

/// <summary>What a settings row shows.</summary>
public enum SettingsRowKind
{
    Unknown,

    /// <summary>A whole-number setting: volumes, on/off, sensitivity.</summary>
    Number,

    /// <summary>A setting that is one of a few words.</summary>
    Choice,

    /// <summary>One of an action's keyboard keys.</summary>
    Key,

    /// <summary>An action's gamepad button.</summary>
    Pad,
}
