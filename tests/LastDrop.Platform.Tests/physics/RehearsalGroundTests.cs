using System.Reflection;
using Jitter2;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// What the contact rehearsal of a world's first step (PhysicsWorld.Rehearsal.cs) stands on.
/// Jitter2 offers no way to size its pools, so the rehearsal makes them grow at load, with
/// made-up contacts and stand-in bodies that Jitter2's own pools keep the room of. Should an
/// upgrade change that ground, these fail and name the rehearsal, rather than a race quietly
/// allocating (or being pushed) mid-lap; the lane tests beside them show it still saves every
/// first contact's growth.
/// </summary>
public sealed class RehearsalGroundTests
{
    private const string Rehearsal = "the contact rehearsal (PhysicsWorld.Rehearsal.cs)";

    private static readonly string[] SizingWords = ["Capacity", "Reserve", "Ensure", "Prealloc"];

    private static string Jitter => "Jitter2 " + typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;

    [Fact]
    public void Jitter2_takes_no_capacities_so_the_rehearsal_is_what_grows_its_pools_at_load()
    {
        var sizing = typeof(World).GetConstructors().Where(c => c.GetParameters().Length > 0).Select(c => "World(" + string.Join(", ", c.GetParameters().Select(p => p.Name)) + ")")
            .Concat(new[] { typeof(World), typeof(Jitter2.Collision.DynamicTree) }
                .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>().Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite)))
                .Where(m => SizingWords.Any(w => m.Name.Contains(w, StringComparison.Ordinal)))
                .Select(m => $"{m.DeclaringType!.Name}.{m.Name}"))
            .Distinct()
            .ToList();

        Assert.True(sizing.Count == 0, $"{Jitter} may size its pools itself now ({string.Join(", ", sizing)}): grow them through that and retire {Rehearsal}");
    }

    [Fact]
    public void The_rehearsal_leaves_the_world_as_it_would_have_been_without_it()
    {
        using var rehearsed = new BumpLane(contactsPerBody: 8);
        using var plain = new BumpLane(contactsPerBody: 0);

        for (int step = 0; step < 120; step++)
        {
            rehearsed.Step();
            plain.Step();
            Assert.True(
                rehearsed.Ball.Position == plain.Ball.Position && rehearsed.Ball.LinearVelocity == plain.Ball.LinearVelocity && rehearsed.Ball.AngularVelocity == plain.Ball.AngularVelocity,
                $"at step {step} the rehearsed world's ball is at {rehearsed.Ball.Position}, the plain one's at {plain.Ball.Position}: in {Jitter} the made-up contacts of {Rehearsal} push, or are not all taken out");
        }

        Assert.Equal(plain.BumpsTouched, rehearsed.BumpsTouched);
        Assert.True(rehearsed.BumpsTouched > 0, "the ball should have met the bumps by then");
    }
}
