using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Runtime;

/// <summary>Settings an engine is created with; hosts fill them from the command line.</summary>
public sealed class EngineOptions
{
    /// <summary>Fixed physics step in seconds.</summary>
    public float PhysicsStep { get; init; } = GameClock.DefaultPhysicsStep;

    /// <summary>Seed for the engine's random generator; null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Where engine events go (trace, tests).</summary>
    public IEngineEvents? Events { get; init; }

    /// <summary>A log to use instead of a new one.</summary>
    public Log? Log { get; init; }

    /// <summary>Physics world settings.</summary>
    public PhysicsSettings? Physics { get; init; }

    /// <summary>The game's axes and buttons; none when not given.</summary>
    public Controls? Controls { get; init; }

    /// <summary>The player's settings; defaults kept in memory when not given.</summary>
    public Storage.Settings? Settings { get; init; }
}
