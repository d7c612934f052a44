namespace LastDrop.Platform.Runtime;

/// <summary>
/// The phases of one physics step, in the order <see cref="Engine.PhysicsStep"/> runs them: this
/// list is that order. No phase runs while the scene is paused or held.
/// </summary>
public enum StepPhase
{
    /// <summary>Components made since the last phase, and able to, get their start step.</summary>
    Starts,

    /// <summary>The input hook (a recorder or a replay) notes or sets the step's input.</summary>
    Input,

    /// <summary>The poses <see cref="StepPoses"/> follows are noted as the step begins.</summary>
    PosesBegun,

    /// <summary>Each live component's physics step, in the order they joined the scene.</summary>
    Components,

    /// <summary>The physics world moves on and reports what touched (collision began, trigger entered).</summary>
    World,

    /// <summary>The followed poses are noted as the step ends.</summary>
    PosesEnded,

    /// <summary>The clock counts the step, and presses are spent, so each is seen by one step.</summary>
    Counted,
}
