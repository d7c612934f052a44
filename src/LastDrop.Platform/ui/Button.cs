using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace LastDrop.Platform.UI;

/// <summary>
/// A UI control bound in scene data to a public no-argument operation of a component. It is
/// activated by a mouse click or touch on its rectangle, by Enter while it has keyboard focus,
/// or by a scripted tap. A button that steps a value both ways names a second operation,
/// <see cref="BackOperation"/>, and may name a third, <see cref="ForwardOperation"/>: with the
/// focus on it, Left runs the back one and Right the forward one (the first when there is none),
/// and a click on its left half steps back, on its right half forward.
/// </summary>
public sealed class Button : UiElement
{
    /// <summary>The component whose operation runs.</summary>
    public Component? Target;

    /// <summary>The operation's name.</summary>
    [OperationOf(nameof(Target))]
    public string Operation = "";

    /// <summary>The operation Left runs while the button has the focus ("" for none: Left and Right then move the focus).</summary>
    [OperationOf(nameof(Target))]
    public string BackOperation = "";

    /// <summary>The operation Right runs while the button has the focus ("" for <see cref="Operation"/>).</summary>
    [OperationOf(nameof(Target))]
    public string ForwardOperation = "";

    /// <summary>Face colour; lighter while hovered or focused.</summary>
    public Rgba Colour = new(0.95f, 0.55f, 0.1f);

    public Rgba HoverColour = new(1f, 0.7f, 0.25f);

    /// <summary>Whether the button takes keyboard focus when its scene starts.</summary>
    public bool Focused;

    /// <summary>True while the pointer is over it (set by the drawing host).</summary>
    public bool Hovered { get; set; }

    private Action? _bound;
    private Action? _boundBack;
    private Action? _boundForward;

    /// <summary>True when the button steps back with <see cref="ActivateBack"/>.</summary>
    public bool StepsBothWays => BackOperation.Length > 0;

    /// <summary>Runs the bound operation.</summary>
    public void Activate() => Run(Operation, ref _bound);

    /// <summary>Runs <see cref="BackOperation"/>, when there is one.</summary>
    public void ActivateBack()
    {
        if (StepsBothWays)
        {
            Run(BackOperation, ref _boundBack);
        }
    }

    /// <summary>Steps forward: runs <see cref="ForwardOperation"/>, or <see cref="Operation"/> when there is none.</summary>
    public void ActivateForward()
    {
        if (ForwardOperation.Length > 0)
        {
            Run(ForwardOperation, ref _boundForward);
        }
        else
        {
            Activate();
        }
    }

    private void Run(string operation, ref Action? bound)
    {
        if (IsDestroyed || !Object.ActiveInScene)
        {
            return;
        }

        if (bound is null)
        {
            if (Target is null || IsDestroyed || !Exists(Target))
            {
                Engine.Log.Error($"Button '{Object.Path}' has no live target for '{operation}'.");
                return;
            }

            var method = Target.GetType().GetMethod(operation, Type.EmptyTypes);
            if (method is null)
            {
                Engine.Log.Error($"Button '{Object.Path}': '{Target.GetType().Name}' has no operation '{operation}'.");
                return;
            }

            bound = method.CreateDelegate<Action>(Target);
        }

        try
        {
            bound();
        }
        catch (Exception ex)
        {
            Engine.ReportFailure(this, $"operation '{operation}'", ex);
        }
    }
}
