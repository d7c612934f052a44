namespace LastDrop.Flow;

/// <summary>
/// The two entries of the progress store the game keeps. Only the menu's track choice and the
/// race manager touch them; an absent key reads as 0 or "".
/// </summary>
public static class ProgressKeys
{
    /// <summary>Integer track counter: shown on the menu and the race HUD, one more for every race won.</summary>
    public const string Track = "Track";

    /// <summary>String: name of the race scene most recently started, whatever its outcome.</summary>
    public const string Scene = "Scene";
}
