using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Runtime;

/// <summary>Scene loads: asking for a scene, then tearing down the old one and building the new one.</summary>
public sealed partial class Engine
{
    /// <summary>Asks for the scene at this list index; carried out during the next frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Catalog.Count)
        {
            Log.Error($"No scene at index {index} in the scene list (it has {Catalog.Count}); staying in '{ActiveSceneName}'.");
            return;
        }

        _pendingLoad = new PendingLoad(index);
    }

    /// <summary>Asks for the scene of this name; carried out during the next frame.</summary>
    public void LoadScene(string name)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"No scene named '{TextClip.To(name, 80)}' in the scene list; staying in '{ActiveSceneName}'.");
            return;
        }

        _pendingLoad = new PendingLoad(index);
    }

    /// <summary>Loads a scene at once (hosts and tests use this for the first scene).</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        CarryOutPendingLoad(throwOnBadData: true);
    }

    private void CarryOutPendingLoad(bool throwOnBadData)
    {
        if (!_pendingLoad.Requested)
        {
            return;
        }

        int index = _pendingLoad.Index;
        _pendingLoad = default;
        var entry = Catalog[index];

        // Read and check the new scene before tearing down the old one, so bad data never leaves
        // the game without a scene; with no scene yet to keep, the host has to hear about it.
        SceneData data;
        try
        {
            data = Catalog.LoadScene(index);
        }
        catch (SceneDataException ex) when (!throwOnBadData && ActiveSceneIndex >= 0)
        {
            Log.Error($"Cannot load scene '{entry.Name}': {ex.Message}; staying in '{ActiveSceneName}'.");
            return;
        }

        if (ActiveSceneIndex >= 0)
        {
            InputHook?.SceneEnding(this);
        }

        Unload();
        Paused = false;
        Release();
        ActiveSceneIndex = index;
        ActiveSceneName = entry.Name;
        TimeScale = 1f;
        SceneSeed = NextSceneSeed ?? Random.NextSeed();
        NextSceneSeed = null;
        Random.Reseed(SceneSeed);
        SceneLoads++;
        Time.SceneStartTime = Time.Time;
        Events.SceneLoaded(entry.Name, index);
        InputHook?.SceneLoaded(this);
        SceneBuilder.BuildScene(this, data);
    }

    private void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root, traced: false);
        }

        _roots.Clear();
        _components.Clear();
        _pendingStart.Clear();
        _physicsSteppers.Clear();
        _frameSteppers.Clear();
        _pendingDestroy.Clear();
        foreach (var index in _indexList)
        {
            index.Clear();
        }

        Routines.Clear();
        Physics.Reset();
        Poses.Clear();
    }

    private readonly record struct PendingLoad(int Index)
    {
        public bool Requested { get; } = true;
    }
}
