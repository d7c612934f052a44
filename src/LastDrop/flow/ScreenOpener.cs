using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>
/// A menu control that opens a screen over the menu (the settings, the stats) from its template,
/// onto the menu's canvas; while the one it opened is still up, another press does nothing.
/// </summary>
public sealed partial class ScreenOpener : Component
{
    [SceneField("_template", Required = true)]
    private Template? _template;

    [SceneField("_canvas")]
    private SceneObject? _canvas;

    private SceneObject? _shown;

    /// <summary>The screen this opened, while it is up.</summary>
    public SceneObject? Shown => _shown is { IsDestroyed: false, IsDestroyPending: false } ? _shown : null;

    /// <summary>Bound to the control.</summary>
    [Operation("Open")]
    public void Open()
    {
        if (_template is null)
        {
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
