namespace LastDrop.Platform.Runtime;

/// <summary>The outcome of a bind and, for a swap or a refusal over a taken key, the button that held it.</summary>
public readonly record struct BindResult(BindOutcome Outcome, InputButton? Other = null)
{
    /// <summary>True when the binding changed.</summary>
    public bool Changed => Outcome is BindOutcome.Bound or BindOutcome.Swapped;
}
