using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>The pause menu's controls: resume the race, race it again afresh, the settings screen, or back to the main menu.</summary>
public sealed partial class PauseMenu : Component
{
    private PauseManager? _manager;

    /// <summary>Bound to the Resume control: closes the menu and the race runs on.</summary>
    [Operation("Resume")]
    public void Resume()
    {
        if (Exists(_manager))
        {
            _manager!.Close();
        }
        else
        {
            // Shown by something else: still never leave the player stuck in a pause.
            Engine.Destroy(Object);
            Engine.Resume();
        }
    }

    /// <summary>Bound to the Restart control: the same race scene afresh.</summary>
    [Operation("Restart")]
    public void Restart() => SceneIndices.RestartRace(Engine);

    /// <summary>Bound to the Settings control: the settings screen in the menu's place.</summary>
    [Operation("Settings")]
    public void Settings() => _manager?.OpenSettings();

    /// <summary>Bound to the Menu control: the main menu.</summary>
    [Operation("Menu")]
    public void Menu() => Engine.LoadScene(SceneIndices.Menu);

    internal void Attach(PauseManager manager) => _manager = manager;
}
