using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The driver's controls, declared to the platform: six buttons the player binds (their default
/// keys and pad buttons), the throttle, steering and brake axes made from them and the left
/// stick, and the autopilot's switch, which only the game sets. Scripts set the axes with
/// <c>TIME drive T S B</c>; recordings keep them all by these names.
/// </summary>
public static class DrivingControls
{
    /// <summary>The set an engine is made with.</summary>
    public static Controls Set { get; } = new();

    public static readonly InputButton Throttle = Set.Button("Throttle", "THROTTLE", Key.Up, Key.W, PadButton.RightTrigger);

    public static readonly InputButton Brake = Set.Button("Brake", "BRAKE / REVERSE", Key.Down, Key.S, PadButton.LeftTrigger);

    public static readonly InputButton SteerLeft = Set.Button("SteerLeft", "STEER LEFT", Key.Left, Key.A, PadButton.DpadLeft);

    public static readonly InputButton SteerRight = Set.Button("SteerRight", "STEER RIGHT", Key.Right, Key.D, PadButton.DpadRight);

    public static readonly InputButton Handbrake = Set.Button("Handbrake", "HANDBRAKE", Key.Space, pad: PadButton.A);

    /// <summary>Puts the car back on the road; game code hears it as R (see <see cref="PlayerDriver.ResetKey"/>), whichever key it is on.</summary>
    public static readonly InputButton Reset = Set.Button("Reset", "BACK ON ROAD", Key.R, pad: PadButton.Y, heardAs: Key.R);

    /// <summary>The computer drives the player's car while this is on; set by the game, never by a key.</summary>
    public static readonly InputButton Autopilot = Set.Button("Autopilot", "AUTOPILOT");

    /// <summary>Throttle in [0, 1].</summary>
    public static readonly InputAxis ThrottleAxis = Set.Axis("Throttle", Throttle, min: 0f, max: 1f);

    /// <summary>Steering in [-1, 1], negative to the left; the left stick steers too.</summary>
    public static readonly InputAxis SteerAxis = Set.Axis("Steer", SteerRight, SteerLeft, PadStick.LeftX);

    /// <summary>Brake (and reverse when slow) in [0, 1].</summary>
    public static readonly InputAxis BrakeAxis = Set.Axis("Brake", Brake, min: 0f, max: 1f);

    // The autopilot's manner, per engine input: the platform holds nothing of it.
    private static readonly ConditionalWeakTable<InputState, AutopilotManner> Manners = new();

    static DrivingControls()
    {
        Set.ScriptVerb("drive", ThrottleAxis, SteerAxis, BrakeAxis)
            .UnnamedRecordingsHeld(["Throttle", "Steer", "Brake"], ["Handbrake", "Autopilot"]);
    }

    extension(InputState input)
    {
        /// <summary>The player's driving input this frame, from the driving controls.</summary>
        public DriveInput Drive
        {
            get => new()
            {
                Throttle = input.Value(ThrottleAxis),
                Steer = input.Value(SteerAxis),
                Brake = input.Value(BrakeAxis),
                Handbrake = input.IsHeld(Handbrake),
            };

            set
            {
                input.SetValue(ThrottleAxis, value.Throttle);
                input.SetValue(SteerAxis, value.Steer);
                input.SetValue(BrakeAxis, value.Brake);
                input.SetHeld(Handbrake, value.Handbrake);
            }
        }

        /// <summary>When set (scripted runs, an outside driver), the driving input comes from what was set, not from the keys.</summary>
        public bool DriveFromScript
        {
            get => input.Scripted;
            set => input.Scripted = value;
        }

        /// <summary>When set, the computer drives the player's car.</summary>
        public bool Autopilot
        {
            get => input.IsHeld(Autopilot);
            set => input.SetHeld(Autopilot, value);
        }

        /// <summary>Share (0.3 to 1) of the computer's full pace the autopilot drives at; below 1 it also reacts late and steers less cleanly, as a person does.</summary>
        public float AutopilotPace
        {
            get => Manners.GetOrCreateValue(input).Pace;
            set => Manners.GetOrCreateValue(input).Pace = value;
        }

        /// <summary>When set (the default) the autopilot steers for pickups; when clear it takes only those on its line.</summary>
        public bool AutopilotSeeksPickups
        {
            get => Manners.GetOrCreateValue(input).SeeksPickups;
            set => Manners.GetOrCreateValue(input).SeeksPickups = value;
        }
    }

    private sealed class AutopilotManner
    {
        public float Pace { get; set; } = 1f;

        public bool SeeksPickups { get; set; } = true;
    }
}
