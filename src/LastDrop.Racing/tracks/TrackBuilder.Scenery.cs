/*
 * Builds the drawn-only scenery of a track as one mesh in the track object's space: advertising
 * boards, trees, rocks, hills and an optional grandstand. Build calls BuildScenery once Model is
 * set and the ground has been sized, because GroundLevel and the grandstand both read Model. The
 * grandstand goes first, since the centre and reach it hands back feed the Clear test that boards,
 * trees and rocks must pass. A single Scatter seeded from the scenery settings drives the choices
 * in order, so an extra draw anywhere shifts what is placed after it.
 */
using System.Numerics;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Tracks;

public sealed partial class TrackBuilder
{
    /// <summary>
    /// BuildGrandstand picks an entry by the array's length, so colours can be added or removed
    /// freely as long as one remains.
    /// </summary>
    private static readonly Rgba[] CrowdColours =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.95f, 0.85f, 0.2f), new(0.95f, 0.95f, 0.95f),
        new(0.2f, 0.7f, 0.3f), new(0.95f, 0.5f, 0.1f), new(0.15f, 0.15f, 0.18f), new(0.7f, 0.3f, 0.75f),
    ];

    private MeshBuilder BuildScenery(TrackPath path, Vector3 groundCentre, Vector3 groundSize)
    {
        var mesh = new MeshBuilder();
        var scenery = Scenery;
        var random = new Scatter(scenery.Seed);
        // Measured from the road's edge to half a metre past the barrier line, not from the
        // centreline; callers add half the road width themselves.
        float half = BarrierOffset + 0.5f;
        // These corners are in plan, so their Y component holds the world's Z axis.
        var minXZ = new Vector2(groundCentre.X - groundSize.X * 0.5f, groundCentre.Z - groundSize.Z * 0.5f);
        var maxXZ = new Vector2(groundCentre.X + groundSize.X * 0.5f, groundCentre.Z + groundSize.Z * 0.5f);
        float ground = GroundLevel;

        Vector3 standCentre = default;
        // Zero means there is no stand, and Clear then skips its distance test.
        float standReach = 0f;
        if (scenery.Grandstand)
        {
            standReach = BuildGrandstand(path, mesh, ref random, out standCentre);
        }

        // Tests a spot against the ground's rim, the stand and the nearest stretch of road. That
        // stretch may differ from the one the spot was measured from, which matters where the
        // track doubles back.
        bool Clear(Vector3 p, float margin)
        {
            if (p.X < minXZ.X + 5f || p.X > maxXZ.X - 5f || p.Z < minXZ.Y + 5f || p.Z > maxXZ.Y - 5f)
            {
                return false;
            }

            if (standReach > 0f && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(standCentre.X, standCentre.Z)) < standReach + margin)
            {
                return false;
            }

            float d = path.Nearest(p, out float offset);
            return MathF.Abs(offset) > path.At(d).Width * 0.5f + half + margin;
        }

        // Advertising boards just behind the barriers, on the straighter stretches.
        for (int b = 0, tries = 0; b < scenery.Boards && tries < scenery.Boards * 8; tries++)
        {
            // Every pass counts as a try but only a placed board raises b, so a crowded or twisty
            // track ends with fewer boards instead of looping forever.
            float d = random.Range(0f, path.Length);
            var f = path.At(d);
            // Skips bends tighter than 250 m in radius. A straight 7 m board strays only about 2.5
            // cm from an arc that wide.
            if (MathF.Abs(f.Curvature) > 1f / 250f)
            {
                continue;
            }

            float s = random.Next() < 0.5f ? -1f : 1f;
            var right = LevelRight(f);
            var foot = f.PointAt(s * (f.Width * 0.5f + BarrierOffset)) + right * (s * 1.6f);
            // On its own stretch of level road the foot is 1.6 m past the barrier line and Clear
            // wants more than 0.5 + 0.8 = 1.3 m, so raising the margin above 1.1 would reject
            // every board.
            if (!Clear(foot, 0.8f))
            {
                continue;
            }

            var rot = LevelRotationOf(f.Forward);
            var c1 = scenery.BoardColour;
            var c2 = scenery.BoardColour2;
            // b counts placed boards, so rejected tries do not upset the alternation of colours.
            if (b % 2 == 1)
            {
                (c1, c2) = (c2, c1);
            }

            // The upper panel spans 1.1 to 1.8 m and the lower one 0.6 to 1.1 m, so they meet
            // without a gap.
            mesh.Box(foot + new Vector3(0f, 1.45f, 0f), rot, new Vector3(0.15f, 0.7f, 7f), c1);
            mesh.Box(foot + new Vector3(0f, 0.85f, 0f), rot, new Vector3(0.15f, 0.5f, 7f), c2);
            mesh.Box(foot + new Vector3(0f, 0.3f, -3f), rot, new Vector3(0.1f, 0.6f, 0.1f), Shade(c1, 0.4f));
            mesh.Box(foot + new Vector3(0f, 0.3f, 3f), rot, new Vector3(0.1f, 0.6f, 0.1f), Shade(c1, 0.4f));
            b++;
        }

        // Trees, denser near the track, and rocks among them.
        int total = scenery.Trees + scenery.Rocks;
        for (int t = 0, tries = 0; t < total && tries < total * 6; tries++)
        {
            // Trees take the first counts and rocks the rest, so if the tries run out it is rocks
            // that go missing first.
            bool rock = t >= scenery.Trees;
            float d = random.Range(0f, path.Length);
            var f = path.At(d);
            float s = random.Next() < 0.5f ? -1f : 1f;
            float u = random.Next();
            // Squaring u crowds things towards the track: with a band of 5 to 45 m, u = 0.5 gives
            // 15 m, so half the picks fall in the nearest quarter.
            float reach = scenery.Band.X + (scenery.Band.Y - scenery.Band.X) * u * u;
            var p = f.Position + LevelRight(f) * (s * (f.Width * 0.5f + half + reach));
            p.Y = ground;
            // The margin is below the band's near edge, so a spot passes its own stretch: with a
            // near edge of 10 m it stands at least 10 m out and needs more than 7.
            if (!Clear(p, scenery.Band.X * 0.7f))
            {
                continue;
            }

            float size = random.Range(0.75f, 1.5f);
            float spin = random.Range(0f, MathF.Tau);
            if (rock)
            {
                var grey = Shade(scenery.RockColour, random.Range(0.8f, 1.15f));
                // Sunk 0.2 m so the rock looks bedded in the ground.
                mesh.Cone(p - new Vector3(0f, 0.2f, 0f), 1.3f * size, 0.45f * size, 1.4f * size, 5, grey, Shade(grey, 1.12f), spin);
            }
            else
            {
                var leaf = scenery.TreeColour.Mix(scenery.TreeColour2, random.Next());
                mesh.Cone(p, 0.28f * size, 0.18f * size, 1.6f * size, 4, scenery.TrunkColour, scenery.TrunkColour, spin);
                if (scenery.Pines)
                {
                    // The lower cone hides the trunk's top and runs from 1.2 to 4.8 times size;
                    // the upper starts at 3.1, inside it, and is turned so their facets do not
                    // line up.
                    mesh.Cone(p + new Vector3(0f, 1.2f * size, 0f), 2.3f * size, 0f, 3.6f * size, 7, leaf, Shade(leaf, 1.25f), spin);
                    mesh.Cone(p + new Vector3(0f, 3.1f * size, 0f), 1.7f * size, 0f, 3.2f * size, 7, Shade(leaf, 1.08f), Shade(leaf, 1.35f), spin + 0.4f);
                }
                else
                {
                    // A round crown: two cut cones meeting at the widest ring.
                    var crown = p + new Vector3(0f, 1.4f * size, 0f);
                    // Both cones need the same widest radius, side count and spin, or the ring
                    // where they meet would show a seam.
                    mesh.Cone(crown, 1.3f * size, 2.4f * size, 1.6f * size, 7, Shade(leaf, 0.85f), leaf, spin);
                    mesh.Cone(crown + new Vector3(0f, 1.6f * size, 0f), 2.4f * size, 0.9f * size, 1.9f * size, 7, leaf, Shade(leaf, 1.25f), spin);
                }
            }

            t++;
        }

        // Hills round the edge of the ground, so the world does not end at a line.
        if (scenery.Hills > 0)
        {
            var size = maxXZ - minXZ;
            float perimeter = 2f * (size.X + size.Y);
            for (int h = 0; h < scenery.Hills; h++)
            {
                // Each hill gets an equal share of the perimeter and keeps to its middle part:
                // with 10 hills round 2000 m, hill index 3 lands between 640 and 760 m.
                float along = (h + random.Range(0.2f, 0.8f)) / scenery.Hills * perimeter;
                // Walks the rectangle's four sides in turn. On ground 600 by 400 m, 700 m along is
                // 100 m up the second side, and 1700 m is 100 m down the last.
                Vector2 p;
                if (along < size.X)
                {
                    p = new Vector2(minXZ.X + along, minXZ.Y);
                }
                else if (along < size.X + size.Y)
                {
                    p = new Vector2(maxXZ.X, minXZ.Y + along - size.X);
                }
                else if (along < 2f * size.X + size.Y)
                {
                    p = new Vector2(maxXZ.X - (along - size.X - size.Y), maxXZ.Y);
                }
                else
                {
                    p = new Vector2(minXZ.X, maxXZ.Y - (along - 2f * size.X - size.Y));
                }

                float height = scenery.HillHeight * random.Range(0.55f, 1.2f);
                float radius = height * random.Range(1.6f, 2.4f);
                var colour = scenery.HillColour.Mix(scenery.HillColour2, random.Next());
                // Hills are centred on the ground's edge without going through Clear. Their radius
                // can reach 2.88 times HillHeight, so their distance from the road depends on the
                // ground's margin.
                var foot = new Vector3(p.X, ground - 2f, p.Y);
                float spin = random.Range(0f, MathF.Tau);
                mesh.Cone(foot, radius, radius * 0.55f, height * 0.55f, 9, Shade(colour, 0.9f), colour, spin);
                mesh.Cone(foot + new Vector3(0f, height * 0.55f, 0f), radius * 0.55f, 0f, height * 0.45f, 9, colour, Shade(colour, 1.15f), spin);
            }
        }

        return mesh;
    }

    /// <summary>A stand of stepped seats with a crowd and a roof beside the finish line; returns how far it reaches from its centre.</summary>
    private float BuildGrandstand(TrackPath path, MeshBuilder mesh, ref Scatter random, out Vector3 centre)
    {
        // Read from Model because Build places the finish only after the scenery, when the
        // FinishAt property is not yet set.
        var f = path.At(Model!.FinishOnPath);
        float s = Scenery.GrandstandOnLeft ? -1f : 1f;
        var right = LevelRight(f);
        var rot = LevelRotationOf(f.Forward);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        const float length = 44f;
        const int tiers = 6;
        const float depth = 1.3f;
        const float rise = 0.65f;
        var front = f.PointAt(s * (f.Width * 0.5f + BarrierOffset)) + right * (s * 2.5f);
        // Lifts the base to ground level where the road's slope would put it lower.
        front.Y = MathF.Max(front.Y, GroundLevel);
        var stand = Scenery.StandColour;
        for (int k = 0; k < tiers; k++)
        {
            // Each tier is a full block from the base up, 0.65 m high at the front and 3.9 m at
            // the back, so there are no gaps under the steps.
            float top = rise * (k + 1);
            var c = front + right * (s * (depth * (k + 0.5f))) + Vector3.UnitY * (top * 0.5f);
            mesh.Box(c, rot, new Vector3(depth, top, length), Shade(stand, 0.9f + 0.04f * (k % 2)));

            // The crowd: a row of coloured blocks on each step.
            int seats = (int)(length / 0.9f);
            for (int q = 0; q < seats; q++)
            {
                if (random.Next() < 0.12f)
                {
                    continue;
                }

                var colour = CrowdColours[random.Below(CrowdColours.Length)];
                // Seats are spaced by length / seats, not 0.9 m: 44 m holds 48 whole seats, and
                // about 0.917 m each fills the row from end to end.
                var seat = front + right * (s * (depth * (k + 0.5f))) + along * (-length * 0.5f + (q + 0.5f) * (length / seats)) + Vector3.UnitY * (top + 0.3f);
                mesh.Box(seat, rot, new Vector3(0.45f, 0.6f, 0.55f), colour);
            }
        }

        float back = depth * tiers;
        float roofHeight = rise * tiers + 3.2f;
        var backWall = front + right * (s * (back + 0.15f)) + Vector3.UnitY * (roofHeight * 0.5f);
        mesh.Box(backWall, rot, new Vector3(0.3f, roofHeight, length), Shade(stand, 0.7f));
        // Raised by half its thickness so its underside rests at 7.1 m, exactly on the wall and
        // posts.
        var roof = front + right * (s * (back * 0.5f)) + Vector3.UnitY * (roofHeight + 0.15f);
        mesh.Box(roof, rot, new Vector3(back + 1.5f, 0.3f, length + 2f), Scenery.RoofColour, bottom: true);
        // Five posts make four gaps of 11 m, with one at each end of the stand.
        for (int post = 0; post <= 4; post++)
        {
            var p = front + right * (s * 0.3f) + along * (-length * 0.5f + post * length / 4f) + Vector3.UnitY * (roofHeight * 0.5f);
            mesh.Box(p, rot, new Vector3(0.25f, roofHeight, 0.25f), Shade(stand, 0.6f));
        }

        centre = front + right * (s * back * 0.5f);
        // A radius of 26 m, which covers the roof's corners about 23.5 m from the centre.
        return length * 0.5f + 4f;
    }
}
