namespace LastDrop.Platform.Storage;

/// <summary>The desktop systems whose conventions decide where per-user files live.</summary>
public enum DesktopSystem
{
    /// <summary>Linux and other systems that follow the XDG base-directory rules.</summary>
    Linux,

    Windows,

    MacOS,
}
