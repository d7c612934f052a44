using System.Numerics;
using LastDrop.Flow;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;

namespace LastDrop.Race;

/// <summary>
/// Sits on the player's car and keeps the player's record (<see cref="PlayerStats"/>) of this
/// race: a start once the race runs, then the metres driven, the pickups taken and the stones
/// hit, written when it is won, lost or left. A race watched as a replay counts for nothing.
/// </summary>
public sealed partial class RaceRecord : Component
{
    /// <summary>Seconds within which further contacts with the same stone are the same hit.</summary>
    public const float SameHit = 1f;

    private RigidBody? _body;
    private bool _started;
    private bool _ended;
    private bool _watching;
    private Vector3 _last;
    private double _metres;
    private int _pickupsAtStart;
    private int _pickupsLeft;
    private int _stones;
    private SceneObject? _lastStone;
    private double _lastStoneAt = double.NegativeInfinity;

    /// <summary>Metres driven in this race so far.</summary>
    public double Metres => _metres;

    /// <summary>Stones hit in this race so far.</summary>
    public int Stones => _stones;

    /// <summary>Pickups taken in this race so far.</summary>
    public int Pickups => _pickupsAtStart - _pickupsLeft;

    protected override void OnStart()
    {
        _body = Object.GetComponent<RigidBody>();
        _watching = WatchReplay.IsWatching(Engine);
    }

    protected override void OnPhysicsStep(float dt)
    {
        var race = GameManager.init;
        if (_watching || _ended || _body is null || !Exists(race) || race.Engine != Engine)
        {
            return;
        }

        if (!_started)
        {
            if (!race.IsRunning)
            {
                return;
            }

            _started = true;
            _last = _body.Placement.Position;
            _pickupsAtStart = _pickupsLeft = Engine.Each<FuelAdder>().Count;
            PlayerStats.Of(Engine).Started();
            return;
        }

        var now = _body.Placement.Position;
        _metres += MathF.Sqrt(((now.X - _last.X) * (now.X - _last.X)) + ((now.Z - _last.Z) * (now.Z - _last.Z)));
        _last = now;
        _pickupsLeft = Math.Min(_pickupsLeft, Engine.Each<FuelAdder>().Count);
        if (!race.IsRunning)
        {
            End(race.Won ? RaceEnd.Won : RaceEnd.Lost);
        }
    }

    protected override void OnCollisionBegan(in Collision collision)
    {
        if (!_started || _ended || !string.Equals(collision.Other.Tag, "Stone", StringComparison.Ordinal))
        {
            return;
        }

        // A stone touches the car's body in several places as it hits; that is still one hit.
        double now = Engine.Time.SceneTime;
        if (ReferenceEquals(collision.Other, _lastStone) && now - _lastStoneAt < SameHit)
        {
            _lastStoneAt = now;
            return;
        }

        _lastStone = collision.Other;
        _lastStoneAt = now;
        _stones++;
    }

    protected override void OnDestroyed()
    {
        // The scene goes with the race still on: restarted, or left for the menu.
        if (_started && !_ended && !_watching)
        {
            End(RaceEnd.Left);
        }
    }

    private void End(RaceEnd end)
    {
        _ended = true;
        PlayerStats.Of(Engine).Ended(end, _metres, Pickups, _stones);
    }
}
