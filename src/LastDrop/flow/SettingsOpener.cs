using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Presentation;

namespace LastDrop.Flow;

/// <summary>The menu's Settings control: opens the settings overlay on the menu's canvas (once; a second press does nothing).</summary>
public sealed class SettingsOpener : Component
{
    // The editor fields are filled in from scene data, which the compiler cannot see.
#pragma warning disable CS0649
    [SceneField]
    private Template? _template;

    [SceneField]
    private SceneObject? _canvas;
#pragma warning restore CS0649

    /// <summary>Bound to the Settings control.</summary>
    public void Open()
    {
        if (_template is null)
        {
            Engine.Log.Warning($"SettingsOpener on '{Object.Path}': _template is not set; there is no settings screen to open.");
            return;
        }

        var open = Engine.Each<SettingsScreen>();
        for (int i = 0; i < open.Count; i++)
        {
            if (!open[i].Object.IsDestroyPending)
            {
                return;
            }
        }

        var shown = Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        if (_canvas is not null && !_canvas.IsDestroyed)
        {
            shown.SetParent(_canvas);
        }
    }
}
