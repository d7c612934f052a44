using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;

namespace LastDrop.Flow;

/// <summary>
/// Pauses a running race: Escape, P or the pad's Start opens the pause menu, and the same keys
/// close it again; a window that loses its focus or is minimised pauses the race too, which then
/// waits for the player to resume. The menu's Settings control shows the settings screen in
/// its place until that screen closes.
/// </summary>
[RunsWhilePaused]
public sealed partial class PauseManager : Component
{
    // The canvas the menu goes under; by default the one this object stands on.
    [SceneField("_canvas")]
    private SceneObject? _canvas;

    [SceneField("_pauseUI", Required = true)]
    private Template? _pauseUI;

    [SceneField("_settingsUI", Required = true)]
    private Template? _settingsUI;

    private SceneObject? _menu;
    private SceneObject? _settings;

    /// <summary>True while this race is paused with its menu open.</summary>
    public bool IsOpen => _menu is not null;

    /// <summary>Pauses the race and shows the pause menu (while the race runs and is not paused yet).</summary>
    [Operation("Open")]
    public void Open()
    {
        // A replay being watched has its own keys (Space pauses it, Escape leaves it).
        if (_menu is not null || Engine.Paused || !RaceRunning() || Engine.InputHook is ReplayDeck { IsPlaying: true })
        {
            return;
        }

        Engine.Pause();
        _menu = Show(_pauseUI) ?? Engine.CreateObject("Paused");
        _menu.GetComponent<PauseMenu>()?.Attach(this);
    }

    /// <summary>Closes the pause menu and lets the race run on.</summary>
    public void Close()
    {
        if (_menu is null)
        {
            return;
        }

        Engine.Destroy(_menu);
        _menu = null;
        Engine.Resume();
    }

    /// <summary>Shows the settings screen in the pause menu's place; the menu comes back when the screen closes itself.</summary>
    public void OpenSettings()
    {
        if (_menu is null || _settings is not null)
        {
            return;
        }

        if (_settingsUI is null)
        {
            return;
        }

        _settings = Show(_settingsUI);
        _menu.ActiveSelf = false;
    }

    protected override void OnFrame(float dt)
    {
        if (_settings is not null)
        {
            // The settings screen has the keys until it closes itself (its Back).
            if (_settings.IsDestroyed || _settings.IsDestroyPending)
            {
                _settings = null;
                if (_menu is not null)
                {
                    _menu.ActiveSelf = true;
                }
            }

            return;
        }

        var input = Engine.Input;
        bool asked = input.WentDown(Key.Escape) || input.WentDown(Key.P) || input.PadWentDown(PadButton.Start);
        if (_menu is not null)
        {
            if (asked)
            {
                Close();
            }
        }
        else if (asked || input.LostFocus)
        {
            Open();
        }
    }

    // The race manager of this scene decides; a race scene without one can still be paused. A
    // race played back from its recording is watched, not raced: the replay has its own controls.
    private bool RaceRunning()
    {
        if (WatchReplay.IsWatching(Engine))
        {
            return false;
        }

        var race = GameManager.init;
        return race is null || !Exists(race) || race.Engine != Engine || race.IsRunning;
    }

    // Overlays sit at the canvas's origin, as the race's other overlays do.
    private SceneObject? Show(Template? overlay)
    {
        if (overlay is null)
        {
            return null;
        }

        var shown = Engine.Instantiate(overlay, Vector3.Zero, Quaternion.Identity);
        var canvas = _canvas is { IsDestroyed: false } ? _canvas : Object.GetComponentInAncestors<Canvas>()?.Object;
        if (canvas is not null)
        {
            shown.SetParent(canvas);
        }

        return shown;
    }
}
