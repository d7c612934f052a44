using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Plays a recording back: loads its scene with its seed on a copy of the progress it started
/// from (so watching never changes the player's saved progress), then feeds the recorded input
/// into every physics step, replacing what the host samples. When the input runs out, or the
/// scene is left, it asks the run to end.
/// </summary>
public sealed class InputPlayback : IInputHook
{
    private readonly InputRecording _recording;
    private int _run;
    private int _usedOfRun;
    private bool _loadRequested;
    private bool _active;

    public InputPlayback(InputRecording recording) => _recording = recording;

    /// <summary>The recording being played.</summary>
    public InputRecording Recording => _recording;

    /// <summary>Steps played so far.</summary>
    public int Steps { get; private set; }

    /// <summary>True once every recorded step has been played or the scene was left.</summary>
    public bool Finished { get; private set; }

    /// <summary>When set (the default, for a run that only plays), the run is asked to end once the recording is done.</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>
    /// Starts playing on <paramref name="engine"/>: swaps in a store holding the recorded progress
    /// and asks for the recorded scene (looked up by name in the scene list). The caller makes
    /// this playback, or something that passes its calls on, the engine's input hook.
    /// Returns false, changing nothing, when the game has no scene of that name.
    /// </summary>
    public bool Start(Engine engine, Log log)
    {
        int index = engine.Catalog.IndexOf(_recording.SceneName);
        if (index < 0)
        {
            return false;
        }

        engine.UseStore(ProgressStore.InMemory(_recording.Store, log));
        engine.NextSceneSeed = _recording.SceneSeed;
        engine.LoadScene(index);
        _loadRequested = true;
        return true;
    }

    public void SceneLoaded(Engine engine)
    {
        if (_loadRequested && !_active && !Finished && engine.ActiveSceneName == _recording.SceneName)
        {
            _active = true;
            return;
        }

        Stop(engine);
    }

    public void BeforePhysicsStep(Engine engine)
    {
        if (!_active)
        {
            return;
        }

        if (_run >= _recording.Runs)
        {
            Stop(engine);
            return;
        }

        var (input, length) = _recording.Run(_run);
        input.ApplyTo(engine.Input);
        Steps++;
        if (++_usedOfRun == length)
        {
            _run++;
            _usedOfRun = 0;
        }

        // The recorded run left the scene after this step's frame: end there too.
        if (_run == _recording.Runs)
        {
            Finished = true;
            if (QuitWhenDone)
            {
                engine.RequestQuit();
            }
        }
    }

    public void SceneEnding(Engine engine)
    {
    }

    private void Stop(Engine engine)
    {
        _active = false;
        Finished = true;
        engine.Input.Scripted = false;
        engine.Input.Release();
        if (QuitWhenDone)
        {
            engine.RequestQuit();
        }
    }
}
