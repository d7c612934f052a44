/*
 * Checks the confetti bursts a scene can place: their motion, their fading, their use of random
 * numbers and their allocations. Each test loads burst objects into a seeded fixture, steps once
 * so the particles exist, then reads the live ParticleBurst as simulated time advances. The
 * life-cycle test is one continuous timeline, so its run lengths add up and changing one shifts
 * every check after it.
 */
using System.Numerics;
using LastDrop.Platform.Visuals;

namespace LastDrop.Tests.Race;

public sealed class ConfettiTests
{
    private const int Seed = 3;

    /// <summary>
    /// The doubled dollar sign makes only double braces interpolate, so the JSON's own single
    /// braces stay literal.
    /// </summary>
    private static GameFixture Burst(string template) =>
        new($$"""{"template": "{{template}}", "name": "Burst", "position": [2, 1, 5]}""", seed: Seed);

    [Theory]
    [InlineData("confetti-red")]
    [InlineData("confetti-gold")]
    [InlineData("confetti-mixed")]
    public void A_burst_throws_paper_up_that_falls_fades_and_then_removes_itself(string template)
    {
        using var f = Burst(template);
        var obj = f.Object("Burst");
        var burst = f.Component<ParticleBurst>("Burst");
        f.Step();

        int count = burst.Particles.Length;
        Assert.True(count >= 50, "a burst should be a generous handful of paper");
        Assert.Equal(count, burst.AliveCount);
        var palette = burst.Palette;
        Assert.True(palette.Length >= 3);
        foreach (var p in burst.Particles)
        {
            // Alpha is forced back to 1 because fading changes it, while the palette is compared
            // as opaque colours.
            Assert.Contains(p.Colour with { A = 1f }, palette);
            Assert.True(Vector3.Distance(p.Position, new Vector3(2f, 1f, 5f)) < 1.5f);
        }

        // Averages over living particles only. With none left it gives NaN, which fails every
        // comparison, so a check cannot pass on an empty burst.
        float Mean(Func<Particle, float> of)
        {
            float sum = 0f;
            int n = 0;
            foreach (var p in burst.Particles)
            {
                if (p.Alive)
                {
                    sum += of(p);
                    n++;
                }
            }

            return n == 0 ? float.NaN : sum / n;
        }

        f.Run(0.4);
        float rising = Mean(p => p.Position.Y);
        Assert.True(rising > 2f, "the paper is thrown up first");
        Assert.True(Mean(p => p.Colour.A) > 0.99f, "and is fully opaque early on");

        f.Run(1.4);
        Assert.True(Mean(p => p.Velocity.Y) < 0f, "then it falls");
        // Drag keeps the fall slow, like paper, not like stones.
        Assert.True(Mean(p => p.Velocity.Y) > -6f);
        // Rotations are copied before the step and compared slot by slot after it. The absolute
        // dot product is 1 for an unchanged rotation, since a quaternion and its negative turn the
        // same way.
        var spins = new List<Quaternion>();
        foreach (var p in burst.Particles)
        {
            spins.Add(p.Rotation);
        }

        f.Step();
        int turned = 0;
        for (int i = 0; i < count; i++)
        {
            if (burst.Particles[i].Alive && MathF.Abs(Quaternion.Dot(spins[i], burst.Particles[i].Rotation)) < 0.99999f)
            {
                turned++;
            }
        }

        Assert.True(turned > count / 2, "the pieces tumble as they fall");

        // Fading over the last part of each piece's life, then gone, then the object removes itself.
        float lifetime = burst.Lifetime * (1f + burst.LifetimeVariation);
        // About 1.8 s have passed, so this stops just short of the longest possible life, with
        // some paper still fading. The 0.5 s after it passes that limit.
        f.Run(lifetime - 1.9);
        Assert.True(Mean(p => p.Colour.A) < 0.9f);
        f.Run(0.5);
        Assert.Equal(0, burst.AliveCount);
        Assert.True(burst.IsFinished);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_burst_takes_one_number_from_the_engines_generator_and_allocates_nothing_while_it_plays()
    {
        using var f = new GameFixture("""
            {"template": "confetti-mixed", "name": "A", "position": [0, 1, 0]},
            {"template": "confetti-red", "name": "B", "position": [4, 1, 0]}
            """, seed: Seed);
        f.Step();
        // Each scene draws from its own seed, taken from the run's seed as it loads.
        var expected = new Random(f.Engine.SceneSeed);
        // One draw for each of the two bursts. A burst drawing more or fewer would shift the
        // sequence, and the next value would no longer match.
        expected.Next(0, int.MaxValue);
        expected.Next(0, int.MaxValue);
        Assert.Equal(expected.Next(0, 1000), f.Engine.Random.Range(0, 1000));

        f.Step(10);
        long allocated = AllocationCount.During(() => f.Step(60));
        // Even one 24-byte object per frame would come to 1440 bytes over 60 frames and break this
        // limit.
        Assert.True(allocated < 1024, $"60 frames of two bursts allocated {allocated} bytes");
    }

    [Fact]
    public void Two_bursts_from_the_same_template_do_not_throw_the_paper_the_same_way()
    {
        using var f = new GameFixture("""
            {"template": "confetti-gold", "name": "A", "position": [0, 1, 0]},
            {"template": "confetti-gold", "name": "B", "position": [0, 1, 0]}
            """, seed: Seed);
        // Template and position are the same for both, so only what each burst draws for itself
        // can make the velocities differ.
        f.Step();
        var a = f.Component<ParticleBurst>("A").Particles[0].Velocity;
        var b = f.Component<ParticleBurst>("B").Particles[0].Velocity;
        Assert.NotEqual(a, b);
    }
}
