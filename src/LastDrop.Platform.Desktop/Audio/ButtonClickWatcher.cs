using LastDrop.Platform.Runtime;
using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop.Audio;

/// <summary>
/// Tells when the window's input pressed a button, from the same signs the input handling goes
/// by: the pointer let go over the button it went down on (the host marks the one under the
/// pointer as hovered), or Enter pressed while a button is on show (every button of this game
/// takes the keyboard focus when it appears). Read after the frame, so a button its own
/// operation destroyed still counts.
/// </summary>
internal sealed class ButtonClickWatcher
{
    private Button? _pressed;
    private bool _pointerWasDown;
    private bool _enterWasDown;
    private int _sceneLoads = -1;

    /// <summary>Whether this frame's input pressed a button.</summary>
    public bool Clicked(Engine engine, bool pointerDown, bool enterDown)
    {
        if (engine.SceneLoads != _sceneLoads)
        {
            // The old scene's buttons are gone; a press carried across would never match.
            _sceneLoads = engine.SceneLoads;
            _pressed = null;
        }

        bool clicked = false;
        if (pointerDown && !_pointerWasDown)
        {
            _pressed = Hovered(engine);
        }
        else if (!pointerDown && _pointerWasDown)
        {
            clicked = _pressed is not null && _pressed.Hovered;
            _pressed = null;
        }

        if (enterDown && !_enterWasDown && AnyOnShow(engine))
        {
            clicked = true;
        }

        _pointerWasDown = pointerDown;
        _enterWasDown = enterDown;
        return clicked;
    }

    private static Button? Hovered(Engine engine)
    {
        var buttons = engine.Each<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Hovered && !buttons[i].IsDestroyed)
            {
                return buttons[i];
            }
        }

        return null;
    }

    private static bool AnyOnShow(Engine engine)
    {
        var buttons = engine.Each<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsDestroyed && b.Visible && b.Enabled && b.Object.ActiveInScene)
            {
                return true;
            }
        }

        return false;
    }
}
