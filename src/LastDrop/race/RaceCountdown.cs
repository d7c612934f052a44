using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Race;

/// <summary>
/// The count before a race: 3-2-1-GO. The scene is held from its creation step (see
/// <see cref="Engine.Held"/>), so its start steps run and the grid is on screen, but nothing
/// steps: no physics, no fuel burn, no timed routines, and game time stays where it was. The
/// count runs in run time, stopping while the race is paused; at GO the first physics step
/// runs in that same frame, with game time 0 in a race the run started with. What the player
/// holds meanwhile (throttle, steering) takes effect with that step.
/// </summary>
public sealed partial class RaceCountdown : Component
{
    /// <summary>Seconds from the grid to GO; 0 starts the race at once.</summary>
    [SceneField("Seconds")]
    public float Seconds = 3f;

    private bool _holding;

    /// <summary>True from the scene's load until GO.</summary>
    public bool Counting => _holding && Engine.Held;

    /// <summary>The number to show while counting: 3, 2, 1; 0 once gone.</summary>
    public int Number => Counting ? (int)Math.Ceiling(Engine.HoldLeft) : 0;

    /// <summary>Seconds the number on show has been up, 0 to 1 (for showing it); 1 once gone.</summary>
    public float NumberAge => Counting ? (float)(Number - Engine.HoldLeft) : 1f;

    protected override void OnCreate()
    {
        if (!float.IsFinite(Seconds) || Seconds < 0f || Seconds > 60f)
        {
            Engine.Log.Warning($"RaceCountdown on '{Object.Path}': field Seconds is {Seconds}; it must be 0 to 60, so 3 is used.");
            Seconds = 3f;
        }

        _holding = Seconds > 0f;
        if (_holding)
        {
            Engine.Hold(Seconds);
        }
    }

    protected override void OnDestroyed()
    {
        // A count taken out of the scene must not leave it held for good.
        if (Counting)
        {
            Engine.Release();
        }

        _holding = false;
    }
}
