using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// Finds the cars of a race scene for the HUD. The lookups go through the tag search, which
/// builds a new array each time: call them once at start, never per frame.
/// </summary>
internal static class RaceCars
{
    public const string PlayerTag = "Player";

    public const string BotTag = "Bot";

    /// <summary>The player's car: the first object tagged "Player" carrying a rigid body on itself, or null.</summary>
    public static RigidBody? FindPlayerBody(Engine engine)
    {
        var tagged = engine.FindAllWithTag(PlayerTag);
        for (int i = 0; i < tagged.Length; i++)
        {
            var body = tagged[i].GetComponent<RigidBody>();
            if (Component.Exists(body))
            {
                return body;
            }
        }

        return null;
    }

    /// <summary>Every car in the race: objects tagged "Player" or "Bot" with a vehicle controller on themselves, players first.</summary>
    public static List<VehicleController> FindRacers(Engine engine)
    {
        var racers = new List<VehicleController>();
        AddTagged(engine, PlayerTag, racers);
        AddTagged(engine, BotTag, racers);
        return racers;
    }

    private static void AddTagged(Engine engine, string tag, List<VehicleController> into)
    {
        var tagged = engine.FindAllWithTag(tag);
        for (int i = 0; i < tagged.Length; i++)
        {
            var controller = tagged[i].GetComponent<VehicleController>();
            if (Component.Exists(controller))
            {
                into.Add(controller!);
            }
        }
    }
}
