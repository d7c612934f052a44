using LastDrop.Platform.UI;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Keyboard focus among the visible buttons. A button marked <see cref="Button.Focused"/>
/// takes the focus when it appears (its scene starts, its overlay opens); focus moves in the
/// layout's order and is dropped when the focused button disappears. Host state only: the
/// buttons' own fields are never changed.
/// </summary>
internal sealed class ButtonFocus
{
    private HashSet<Button> _visible = new(ReferenceEqualityComparer.Instance);
    private HashSet<Button> _previous = new(ReferenceEqualityComparer.Instance);

    public Button? Current { get; private set; }

    /// <summary>Updates the focus from this frame's visible buttons.</summary>
    public void Refresh(IReadOnlyList<Button> visible)
    {
        (_previous, _visible) = (_visible, _previous);
        _visible.Clear();
        Button? arrived = null;
        for (int i = 0; i < visible.Count; i++)
        {
            var b = visible[i];
            _visible.Add(b);
            if (arrived is null && b.Focused && !_previous.Contains(b))
            {
                arrived = b;
            }
        }

        if (arrived is not null)
        {
            Current = arrived;
        }
        else if (Current is not null && !_visible.Contains(Current))
        {
            Current = null;
        }
    }

    /// <summary>Moves the focus forwards (+1) or backwards (-1) through the visible buttons, wrapping.</summary>
    public void Move(IReadOnlyList<Button> visible, int step)
    {
        int n = visible.Count;
        if (n == 0)
        {
            return;
        }

        int index = -1;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(visible[i], Current))
            {
                index = i;
                break;
            }
        }

        index = index < 0 ? (step > 0 ? 0 : n - 1) : ((index + step) % n + n) % n;
        Current = visible[index];
    }

    public void Clear()
    {
        Current = null;
        _visible.Clear();
        _previous.Clear();
    }
}
