namespace LastDrop.Platform.Runtime;

/// <summary>What became of asking for a key or button on an action.</summary>
public enum BindOutcome
{
    /// <summary>The action now has the key, which nothing else had.</summary>
    Bound,

    /// <summary>The key was another action's: that action took this one's old key in exchange.</summary>
    Swapped,

    /// <summary>Refused: the key is kept for the menus or the window.</summary>
    Reserved,

    /// <summary>Refused: the key is another action's only one, and the exchange would leave it none.</summary>
    LastKeyOfOther,

    /// <summary>Refused: an action's first key cannot be cleared.</summary>
    Required,
}
