using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// The engine's input hook in a game that records: it records every scene it is told to keep
/// and, when asked, plays a recording back in place (the same scene, seed and input, on a copy
/// of the progress it started from), then hands the controls back to the player where the
/// recording ended. While it plays, nothing is recorded and the player's progress is untouched.
/// </summary>
public sealed class ReplayDeck : IInputHook
{
    private readonly InputRecorder _recorder;
    private readonly Log _log;
    private InputPlayback? _playback;
    private ProgressStore? _playerStore;
    private ulong _playerButtons;

    public ReplayDeck(InputRecorder recorder, Log log)
    {
        _recorder = recorder;
        _log = log;
    }

    /// <summary>The recorder, whose <see cref="InputRecorder.Last"/> is the race just driven.</summary>
    public InputRecorder Recorder => _recorder;

    /// <summary>The playback running now, or null while the player drives.</summary>
    public InputPlayback? Playing => _playback;

    /// <summary>True while a recording plays.</summary>
    public bool IsPlaying => _playback is not null;

    /// <summary>
    /// Supplies the player's input for each step while no recording plays (a driver outside the
    /// game), asked before the step is recorded, so what it gave is what a replay plays.
    /// </summary>
    public IInputHook? Live { get; set; }

    /// <summary>Raised when a playback has run out and the player has the controls again.</summary>
    public event Action? Finished;

    /// <summary>
    /// Plays <paramref name="recording"/> on <paramref name="engine"/>; the scene loads in the
    /// next frame. Returns false, changing nothing, when a playback already runs or the game
    /// has no scene of the recording's name.
    /// </summary>
    public bool Play(Engine engine, InputRecording recording)
    {
        if (_playback is not null || engine.Catalog.IndexOf(recording.SceneName) < 0)
        {
            return false;
        }

        _playerStore = engine.Store;
        _playerButtons = engine.Input.HeldButtons;
        _playback = new InputPlayback(recording) { QuitWhenDone = false };
        _playback.Start(engine, _log);
        // The deck stays the engine's hook and passes every call on to the playback.
        engine.InputHook = this;
        return true;
    }

    /// <summary>Ends a playback now, leaving the scene as far as it got; the player has the controls again.</summary>
    public void Stop(Engine engine)
    {
        if (_playback is null)
        {
            return;
        }

        _playback = null;
        engine.Input.Scripted = false;
        // The recording set the game's own switches step by step; the run's own come back.
        engine.Input.HeldButtons = _playerButtons;
        engine.Input.Release();
        if (_playerStore is not null)
        {
            engine.UseStore(_playerStore);
            _playerStore = null;
        }

        Finished?.Invoke();
    }

    public void SceneLoaded(Engine engine)
    {
        if (_playback is null)
        {
            Live?.SceneLoaded(engine);
            _recorder.SceneLoaded(engine);
            return;
        }

        _playback.SceneLoaded(engine);
        if (_playback.Finished)
        {
            // The scene was left while it played: the new scene is the player's again.
            Stop(engine);
            Live?.SceneLoaded(engine);
            _recorder.SceneLoaded(engine);
        }
    }

    public void BeforePhysicsStep(Engine engine)
    {
        if (_playback is null)
        {
            Live?.BeforePhysicsStep(engine);
            _recorder.BeforePhysicsStep(engine);
            return;
        }

        // The last recorded step has run: the player drives from this one on.
        if (_playback.Finished)
        {
            Stop(engine);
            return;
        }

        _playback.BeforePhysicsStep(engine);
    }

    public void SceneEnding(Engine engine)
    {
        if (_playback is null)
        {
            Live?.SceneEnding(engine);
            _recorder.SceneEnding(engine);
        }
    }
}
