/*
 * Turns a trigger entry at the finish into a race result, choosing by the entering object's tag.
 * The handler works through its steps in one call, and the confetti carries on as a routine.
 * GameManager, reached through its static reference, decides whether a win still counts; nothing
 * here remembers who has finished, so a repeated entry runs the same steps again. A missing
 * controller, body or race manager costs only its own step.
 */
using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Race;

/// <summary>
/// The finish line's trigger. The player's car crossing it is switched off, wins the race, is
/// stopped dead and gets a confetti celebration; an opponent crossing it is only switched off and
/// stopped. Also carries the F-key debug check, which answers while the race is paused too.
/// </summary>
[RunsWhilePaused]
public sealed partial class FinishScript : Component
{
    private const int Bursts = 5;
    private const float BurstInterval = 0.5f;

    [SceneField("confetties")] private Template[] confetties = [];
    [SceneField("positions")] private Placement[] positions = [];

    /// <summary>The value the debug check tests.</summary>
    [SceneField("x")]
    public int x;

    /// <summary>
    /// Each flag lasts as long as this component and is shared by all cars, so a second car with
    /// the same gap is not named in the log.
    /// </summary>
    private bool _warnedEmpty;
    private bool _warnedNoRaceManager;
    private bool _warnedNoController;
    private bool _warnedNoBody;

    protected override void OnTriggerEntered(Collider other)
    {
        // Only the entering collider's own object counts, not its ancestors.
        var car = other.Object;
        if (string.Equals(car.Tag, "Player", StringComparison.Ordinal))
        {
            SwitchOff(car);
            Win();
            Stop(car);
            // Starts whatever Win did, so a player who crosses after the race was lost still gets
            // confetti.
            StartRoutine(confetti(Bursts));
        }
        else if (string.Equals(car.Tag, "Bot", StringComparison.Ordinal))
        {
            SwitchOff(car);
            Stop(car);
        }
    }

    protected override void OnFrame(float dt)
    {
        if (Engine.Input.WentDown(Key.F))
        {
            Test();
        }
    }

    private IEnumerator<Wait> confetti(int value)
    {
        // The bound is inclusive: a value of 5 runs i from 0 to 5, six bursts half a second apart.
        for (int i = 0; i <= value; i++)
        {
            // The arrays are read afresh at every burst.
            if (confetties.Length == 0 || positions.Length == 0)
            {
                if (!_warnedEmpty)
                {
                    _warnedEmpty = true;
                    Engine.Log.Warning($"FinishScript on '{Object.Path}': no confetti templates or no spawn points set; the celebration is skipped.");
                }

                yield break;
            }

            int a = Engine.Random.Range(0, confetties.Length);
            int b = Engine.Random.Range(0, positions.Length);
            Engine.Instantiate(confetties[a], positions[b].Position, Quaternion.Identity);
            yield return Wait.ForSeconds(BurstInterval);
        }
    }

    /// <summary>
    /// Zero and negative multiples count as whole too: 0 and -10 log "Whole", 7 logs "NotWhole".
    /// </summary>
    private void Test() => Engine.Log.Info(x % 5 == 0 ? "Whole" : "NotWhole");

    private void Win()
    {
        var race = GameManager.init;
        // The static reference is one to a thread, so it may hold a manager of another engine;
        // that one must not be told of this win.
        if (race is null || !Exists(race) || race.Engine != Engine)
        {
            if (!_warnedNoRaceManager)
            {
                _warnedNoRaceManager = true;
                Engine.Log.Warning($"FinishScript on '{Object.Path}': the player finished but the scene has no race manager to win the race.");
            }

            return;
        }

        // Does nothing once the race has an outcome, so a second crossing cannot raise the track
        // counter again.
        race.Finished();
    }

    private void SwitchOff(SceneObject car)
    {
        var controller = car.GetComponentInAncestors<VehicleController>();
        if (controller is null)
        {
            if (!_warnedNoController)
            {
                _warnedNoController = true;
                Engine.Log.Warning($"FinishScript on '{Object.Path}': '{car.Path}' crossed the finish but has no vehicle controller to switch off.");
            }

            return;
        }

        controller.EngineRunning = false;
    }

    private void Stop(SceneObject car)
    {
        var body = car.GetComponentInAncestors<RigidBody>();
        if (body is null)
        {
            if (!_warnedNoBody)
            {
                _warnedNoBody = true;
                Engine.Log.Warning($"FinishScript on '{Object.Path}': '{car.Path}' crossed the finish but has no rigid body to stop.");
            }

            return;
        }

        // Clears only the linear velocity; any spin is left as it was.
        body.LinearVelocity = Vector3.Zero;
    }
}
