namespace LastDrop.Platform.Runtime;

/// <summary>What a timed routine yields: a wait in seconds of game time. A struct, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    /// <summary>Resume after <paramref name="seconds"/> of game time (0: the next frame).</summary>
    public static Wait ForSeconds(float seconds) => new(seconds);

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(0f);
}
