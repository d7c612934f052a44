using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>
/// A menu control that opens a screen over the menu (the settings, the stats) from its template,
/// onto the menu's canvas; while the one it opened is still up, another press does nothing.
/// </summary>
public sealed class ScreenOpener : Component
{
    // The editor fields are filled in from scene data, which the compiler cannot see.
#pragma warning disable CS0649
    [SceneField]
    private Template? _template;

    [SceneField]
    private SceneObject? _canvas;
#pragma warning restore CS0649

    private SceneObject? _shown;

    /// <summary>The screen this opened, while it is up.</summary>
    public SceneObject? Shown => _shown is { IsDestroyed: false, IsDestroyPending: false } ? _shown : null;

    /// <summary>Bound to the control.</summary>
    public void Open()
    {
        if (_template is null)
        {
            Engine.Log.Warning($"ScreenOpener on '{Object.Path}': _template is not set; there is no screen to open.");
            return;
        }

        if (Shown is not null)
        {
            return;
        }

        _shown = Engine.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        if (_canvas is not null && !_canvas.IsDestroyed)
        {
            _shown.SetParent(_canvas);
        }
    }
}
