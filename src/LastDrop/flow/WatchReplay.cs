using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>
/// The race overlays' "WATCH REPLAY" control: plays the race just driven back from its
/// recording, in this same scene, after which the overlay the race ended on is shown again.
/// </summary>
public sealed partial class WatchReplay : Component
{
    /// <summary>True while the scene is a recording played back (in place, or a whole run of one): watched, not raced.</summary>
    public static bool IsWatching(Engine engine) => engine.InputHook is InputPlayback or ReplayDeck { IsPlaying: true };

    /// <summary>Starts the replay of the race just driven; logs and does nothing when there is none.</summary>
    [Operation("Watch")]
    public void Watch()
    {
        if (Engine.InputHook is not ReplayDeck deck)
        {
            Engine.Log.Warning("Replay: this run keeps no recordings; there is nothing to watch.");
            return;
        }

        if (deck.IsPlaying)
        {
            // Already watching: the overlay is not up while a replay plays, so this is a stray press.
            return;
        }

        var recording = deck.Recorder.Cut(Engine) ?? deck.Recorder.Last;
        if (recording is null || recording.SceneName != Engine.ActiveSceneName)
        {
            Engine.Log.Warning($"Replay: no recording of this race of {Engine.ActiveSceneName}; there is nothing to watch.");
            return;
        }

        LastDropGame.WatchInPlace(Engine, deck, recording);
    }
}
