using LastDrop.Platform.Runtime;

namespace LastDrop.Flow;

/// <summary>Places in the scene list that the scene flow loads by index; the regular tracks go by name.</summary>
public static class SceneIndices
{
    /// <summary>The main menu.</summary>
    public const int Menu = 0;

    /// <summary>The regular track the cycle starts from and returns to.</summary>
    public const int FirstTrack = 1;

    /// <summary>The special track, raced whenever the counter is a multiple of 5.</summary>
    public const int SpecialTrack = 4;

    /// <summary>Name pattern of the regular tracks, numbered 1 to <see cref="LastRegularTrack"/>.</summary>
    public const string TrackNamePrefix = "TRACK_";

    /// <summary>Number of the highest regular track; after it the cycle returns to <see cref="FirstTrack"/>.</summary>
    public const int LastRegularTrack = 3;

    /// <summary>
    /// Loads the active race scene again, so the race starts afresh: its race manager's start
    /// step runs as at any race start.
    /// </summary>
    public static void RestartRace(Engine engine) => engine.LoadScene(engine.ActiveSceneIndex);
}
