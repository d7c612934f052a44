using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.UI;

/// <summary>
/// A UI control bound in scene data to an operation of a component (<see cref="OperationAttribute"/>),
/// bound to its delegate when the catalogue is checked. It is
/// activated by a mouse click or touch on its rectangle, by Enter while it has keyboard focus,
/// or by a scripted tap. A button that steps a value both ways names a second operation,
/// <see cref="BackOperation"/>, and may name a third, <see cref="ForwardOperation"/>: with the
/// focus on it, Left runs the back one and Right the forward one (the first when there is none),
/// and a click on its left half steps back, on its right half forward.
/// </summary>
public sealed partial class Button : UiElement
{
    /// <summary>The component whose operation runs.</summary>
    [SceneField("Target")]
    public Component? Target;

    /// <summary>The operation it runs.</summary>
    [SceneField("Operation")]
    [OperationOf("Target")]
    public BoundOperation Operation = BoundOperation.None;

    /// <summary>The operation Left runs while the button has the focus (none: Left and Right then move the focus).</summary>
    [SceneField("BackOperation")]
    [OperationOf("Target")]
    public BoundOperation BackOperation = BoundOperation.None;

    /// <summary>The operation Right runs while the button has the focus (none for <see cref="Operation"/>).</summary>
    [SceneField("ForwardOperation")]
    [OperationOf("Target")]
    public BoundOperation ForwardOperation = BoundOperation.None;

    /// <summary>Face colour; lighter while hovered or focused.</summary>
    [SceneField("Colour")]
    public Rgba Colour = new(0.95f, 0.55f, 0.1f);

    [SceneField("HoverColour")]
    public Rgba HoverColour = new(1f, 0.7f, 0.25f);

    /// <summary>Whether the button takes keyboard focus when its scene starts.</summary>
    [SceneField("Focused")]
    public bool Focused;

    /// <summary>True while the pointer is over it (set by the drawing host).</summary>
    public bool Hovered { get; set; }

    /// <summary>True when the button steps back with <see cref="ActivateBack"/>.</summary>
    public bool StepsBothWays => BackOperation.IsSet;

    /// <summary>Runs the bound operation.</summary>
    public void Activate() => Run(Operation);

    /// <summary>Runs <see cref="BackOperation"/>, when there is one.</summary>
    public void ActivateBack()
    {
        if (StepsBothWays)
        {
            Run(BackOperation);
        }
    }

    /// <summary>Steps forward: runs <see cref="ForwardOperation"/>, or <see cref="Operation"/> when there is none.</summary>
    public void ActivateForward()
    {
        if (ForwardOperation.IsSet)
        {
            Run(ForwardOperation);
        }
        else
        {
            Activate();
        }
    }

    private void Run(BoundOperation operation)
    {
        if (IsDestroyed || !Object.ActiveInScene)
        {
            return;
        }

        if (Target is null || !Exists(Target))
        {
            Engine.Log.Error($"Button '{Object.Path}' has no live target for '{operation}'.");
            return;
        }

        try
        {
            if (!operation.TryRun(Target))
            {
                Engine.Log.Error($"Button '{Object.Path}': '{Target.GetType().Name}' has no operation '{operation}'.");
            }
        }
        catch (Exception ex)
        {
            Engine.ReportFailure(this, $"operation '{operation}'", ex);
        }
    }
}
