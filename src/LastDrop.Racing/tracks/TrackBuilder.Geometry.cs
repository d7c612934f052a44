using System.Numerics;
using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Tracks;

public sealed partial class TrackBuilder
{
    /// <summary>
    /// Measured from the road's edge inwards to the outer side of the painted line.
    /// </summary>
    private const float EdgeLineInset = 0.35f;
    private const float EdgeLineWidth = 0.22f;
    private const float PaintLift = 0.015f;
    /// <summary>
    /// Higher than PaintLift, so finish squares and grid marks lie over the edge and centre lines
    /// instead of flickering through them.
    /// </summary>
    private const float MarkLift = 0.025f;
    private const float BarrierThickness = 0.5f;
    // Cars have no continuous collision: the solid behind a barrier is thick enough that a car at
    // 80 m/s (1.6 m a step) is caught inside it, and tall enough (top above the road, m) that
    // being pushed out the top is never the shorter way out.
    internal const float SolidWallThickness = 2f;
    internal const float SolidWallTop = 2.5f;

    // Longest straight piece of barrier solid (m).
    internal const float SolidPieceLength = 14f;

    // Friction of the barrier solids: about a car's own, so a car slides along a barrier it
    // meets at a shallow angle instead of being dragged round into it.
    internal const float BarrierFriction = 0.1f;
    /// <summary>
    /// How far the verge and the solid road run past the barrier's near face. It exceeds
    /// BarrierThickness, so the surface carries on 0.3 m behind the drawn wall.
    /// </summary>
    private const float UnderBarrier = 0.8f;
    private const float FenceHeight = 1.3f;

    /// <summary>
    /// A closed path has one more interval, from the last frame back to the first: 100 frames give
    /// 100 intervals when closed and 99 when open.
    /// </summary>
    private static int Intervals(TrackPath path) => path.Closed ? path.Count : path.Count - 1;

    /// <summary>
    /// The wrap to 0 is only right for a closed path. Callers loop up to Intervals, so on an open
    /// path the last frame is never passed in.
    /// </summary>
    private static int NextIndex(TrackPath path, int i) => i + 1 < path.Count ? i + 1 : 0;

    private static Vector3 LevelRight(in TrackFrame f)
    {
        // Dropping the vertical part keeps offsets level on a banked road. A right vector that is
        // almost vertical leaves nothing to normalise, so the X axis stands in.
        var r = new Vector3(f.Right.X, 0f, f.Right.Z);
        return r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>
    /// Factors above 1 are used to brighten, hence the clamp; opacity is left as it was.
    /// </summary>
    private static Rgba Shade(Rgba c, float factor) => new(
        Math.Clamp(c.R * factor, 0f, 1f), Math.Clamp(c.G * factor, 0f, 1f), Math.Clamp(c.B * factor, 0f, 1f), c.A);

    /// <summary>A gentle, repeatable tone change along the road so speed reads from the surface.</summary>
    private static float Grain(int i, int salt)
    {
        // A small integer hash in which overflow is part of the mixing. The same index and salt
        // give the same tone on each build, from 0 to 1 with both ends possible.
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>
    /// Strip of quads along the track between two rails (left rail first, as seen driving),
    /// facing up; <paramref name="colour"/> picks each quad's colour by interval, null leaves it out.
    /// </summary>
    private static void Ribbon(MeshBuilder mesh, TrackPath path, Func<TrackFrame, Vector3> left, Func<TrackFrame, Vector3> right, Func<int, Rgba?> colour)
    {
        var frames = path.Frames;
        int intervals = Intervals(path);
        for (int i = 0; i < intervals; i++)
        {
            if (colour(i) is not Rgba c)
            {
                continue;
            }

            var a = frames[i];
            var b = frames[NextIndex(path, i)];
            // Each quad gets its own four vertices, so colours change sharply from one interval to
            // the next. The summed up vectors only decide which way the quad faces, so they need
            // no normalising.
            mesh.QuadFacing(left(a), left(b), right(b), right(a), a.Up + b.Up, c);
        }
    }

    private void BuildRoad(TrackPath path, MeshBuilder mesh, out Vector3[] roadVertices, out int[] roadIndices, out Vector3[] vergeVertices, out int[] vergeIndices)
    {
        var frames = path.Frames;
        int n = frames.Length;
        int intervals = Intervals(path);

        // Drawn surface: three rails (left edge, middle, right edge) shared along the road.
        for (int i = 0; i < n; i++)
        {
            var f = frames[i];
            float h = f.Width * 0.5f;
            float tone = 0.96f + 0.08f * Grain(i / 3, 1);
            var edge = Shade(RoadColour, tone * 0.97f);
            var middle = Shade(RoadColour, tone * 1.04f);
            mesh.Vertex(f.PointAt(-h), f.Up, edge);
            mesh.Vertex(f.Position, f.Up, middle);
            mesh.Vertex(f.PointAt(h), f.Up, edge);
        }

        for (int i = 0; i < intervals; i++)
        {
            int a = i * 3;
            int b = NextIndex(path, i) * 3;
            for (int r = 0; r < 2; r++)
            {
                // (here-left, ahead-left, here-right) runs counter-clockwise seen from above.
                mesh.Triangle(a + r, b + r, a + r + 1);
                mesh.Triangle(a + r + 1, b + r, b + r + 1);
            }
        }

        // Solid surface, flat with the road: the road with its kerbs where they are laid and,
        // apart, the verges up to under the barriers, which tyres grip less and drag through.
        var kerbed = KerbLaid(path);
        float reach = BarrierOffset + (Barriers == BarrierStyle.None ? 2f : UnderBarrier);
        roadVertices = new Vector3[n * 2];
        vergeVertices = new Vector3[n * 4];
        for (int i = 0; i < n; i++)
        {
            var f = frames[i];
            float h = f.Width * 0.5f;
            float kerb = kerbed[i] ? MathF.Min(KerbWidth, reach) : 0f;
            roadVertices[i * 2] = f.PointAt(-h - kerb);
            roadVertices[i * 2 + 1] = f.PointAt(h + kerb);
            vergeVertices[i * 4] = f.PointAt(-h - reach);
            vergeVertices[i * 4 + 1] = roadVertices[i * 2];
            vergeVertices[i * 4 + 2] = roadVertices[i * 2 + 1];
            vergeVertices[i * 4 + 3] = f.PointAt(h + reach);
        }

        roadIndices = Strips(path, 2, [0]);
        vergeIndices = Strips(path, 4, [0, 2]);
    }

    /// <summary>Triangles of strips along the road between rails r and r + 1 (for each r listed) of a grid of so many rails a sample.</summary>
    private static int[] Strips(TrackPath path, int rails, int[] strips)
    {
        int intervals = Intervals(path);
        var indices = new int[intervals * strips.Length * 6];
        int k = 0;
        for (int i = 0; i < intervals; i++)
        {
            int a = i * rails;
            int b = NextIndex(path, i) * rails;
            foreach (int r in strips)
            {
                // (here-left, ahead-left, here-right) runs counter-clockwise seen from above.
                indices[k++] = a + r;
                indices[k++] = b + r;
                indices[k++] = a + r + 1;
                indices[k++] = a + r + 1;
                indices[k++] = b + r;
                indices[k++] = b + r + 1;
            }
        }

        return indices;
    }

    private MeshBuilder BuildMarkings(TrackPath path)
    {
        var mesh = new MeshBuilder();
        var white = LineColour;

        // Edge lines.
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            Ribbon(
                mesh,
                path,
                f => f.PointAt(s * (f.Width * 0.5f - EdgeLineInset - (s < 0 ? 0f : EdgeLineWidth)), PaintLift),
                f => f.PointAt(s * (f.Width * 0.5f - EdgeLineInset - (s < 0 ? EdgeLineWidth : 0f)), PaintLift),
                _ => white);
        }

        if (CentreLine)
        {
            int dash = Math.Max(1, (int)MathF.Round(3f / path.Spacing));
            Ribbon(mesh, path, f => f.PointAt(-0.08f, PaintLift), f => f.PointAt(0.08f, PaintLift), i => (i / dash) % 3 == 0 ? white : null);
        }

        // Chequered finish line: two rows of squares across the road.
        var finish = path.At(Model!.FinishOnPath);
        float width = finish.Width;
        int squares = Math.Max(4, (int)MathF.Round(width / 1f));
        float size = width / squares;
        var dark = new Rgba(0.06f, 0.06f, 0.07f);
        for (int row = 0; row < 2; row++)
        {
            for (int q = 0; q < squares; q++)
            {
                var colour = (q + row) % 2 == 0 ? white : dark;
                float x0 = -width * 0.5f + q * size;
                float z0 = (row - 1) * size;
                MarkRect(mesh, finish, x0, x0 + size, z0, z0 + size, colour);
            }
        }

        // Grid boxes: a bar ahead of each slot and a short mark down each side.
        foreach (var slot in _slots)
        {
            float offset = slot.Offset;
            var f = path.At(slot.Distance);
            MarkRect(mesh, f, offset - 1.3f, offset + 1.3f, 2.6f, 2.9f, white);
            MarkRect(mesh, f, offset - 1.45f, offset - 1.3f, 1.4f, 2.9f, white);
            MarkRect(mesh, f, offset + 1.3f, offset + 1.45f, 1.4f, 2.9f, white);
        }

        return mesh;
    }

    /// <summary>A painted rectangle on the road: across from x0 to x1 (metres right of centre), along from z0 to z1 (metres ahead).</summary>
    private static void MarkRect(MeshBuilder mesh, TrackFrame f, float x0, float x1, float z0, float z1, Rgba colour)
    {
        // All four corners use one frame's axes, so the mark is flat and does not bend with the
        // road; this suits short marks only.
        Vector3 P(float x, float z) => f.Position + f.Right * x + f.Forward * z + f.Up * MarkLift;
        mesh.QuadFacing(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0), f.Up, colour);
    }

    /// <summary>Which samples of the road have kerbs beside them.</summary>
    private bool[] KerbLaid(TrackPath path)
    {
        var frames = path.Frames;
        int n = frames.Length;
        var laid = new bool[n];
        if (Kerbs == KerbStyle.None || KerbWidth <= 0f)
        {
            return laid;
        }

        if (Kerbs == KerbStyle.Everywhere)
        {
            Array.Fill(laid, true);
        }
        else
        {
            // Bends tighter than the kerb radius, widened a little so kerbs run into and out of them.
            int reach = Math.Max(1, (int)MathF.Round(12f / path.Spacing));
            float threshold = 1f / KerbRadius;
            for (int i = 0; i < n; i++)
            {
                if (MathF.Abs(frames[i].Curvature) < threshold)
                {
                    continue;
                }

                for (int k = -reach; k <= reach; k++)
                {
                    int j = i + k;
                    if (path.Closed)
                    {
                        j = ((j % n) + n) % n;
                    }
                    else if (j < 0 || j >= n)
                    {
                        continue;
                    }

                    laid[j] = true;
                }
            }
        }

        return laid;
    }

    private MeshBuilder BuildKerbs(TrackPath path)
    {
        var mesh = new MeshBuilder();
        if (Kerbs == KerbStyle.None || KerbWidth <= 0f)
        {
            return mesh;
        }

        var laid = KerbLaid(path);
        int stripe = Math.Max(1, (int)MathF.Round(2.5f / path.Spacing));
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            float w = KerbWidth;
            Func<TrackFrame, Vector3> inner = f => f.PointAt(s * f.Width * 0.5f, 0.02f);
            Func<TrackFrame, Vector3> outer = f => f.PointAt(s * (f.Width * 0.5f + w), 0.06f);
            Ribbon(
                mesh,
                path,
                s < 0 ? outer : inner,
                s < 0 ? inner : outer,
                i => laid[i] ? ((i / stripe) % 2 == 0 ? KerbColour : KerbColour2) : null);
        }

        return mesh;
    }

    private MeshBuilder BuildVerges(TrackPath path)
    {
        var mesh = new MeshBuilder();
        int stripe = Math.Max(1, (int)MathF.Round(9f / path.Spacing));
        // The same reach as the solid surface in BuildRoad; change both together.
        float reach = BarrierOffset + (Barriers == BarrierStyle.None ? 2f : UnderBarrier);
        // Slightly above the ground plane, so the foot of the bank does not flicker against it.
        float ground = GroundLevel + 0.02f;
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            Func<TrackFrame, Vector3> edge = f => f.PointAt(s * f.Width * 0.5f);
            Func<TrackFrame, Vector3> far = f => f.PointAt(s * (f.Width * 0.5f + reach));
            Ribbon(mesh, path, s < 0 ? far : edge, s < 0 ? edge : far, i => (i / stripe) % 2 == 0 ? VergeColour : VergeColour2);

            // A bank from the verge down to the ground, so a raised road does not float.
            Func<TrackFrame, Vector3> foot = f =>
            {
                var top = far(f);
                // The foot moves out 2 m plus twice the drop, so a verge 3 m up gets a bank 8 m
                // wide and the slope stays below one in two. A verge under ground level counts as
                // no drop, and its foot is still put at ground height.
                float drop = MathF.Max(0f, top.Y - ground);
                var p = top + LevelRight(f) * (s * (2f + drop * 2f));
                return new Vector3(p.X, ground, p.Z);
            };
            Ribbon(mesh, path, s < 0 ? foot : far, s < 0 ? far : foot, i => (i / stripe) % 2 == 0 ? VergeColour : VergeColour2);
        }

        return mesh;
    }

    private MeshBuilder BuildBarriers(TrackPath path, SceneObject solids)
    {
        var mesh = new MeshBuilder();
        var frames = path.Frames;
        int n = frames.Length;
        int intervals = Intervals(path);
        float height = BarrierHeight;
        int block = Math.Max(1, (int)MathF.Round(4f / path.Spacing));
        var dark = new Rgba(0.1f, 0.1f, 0.11f);
        var basePoints = new Vector3[n];
        var outward = new Vector3[n];
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            for (int i = 0; i < n; i++)
            {
                basePoints[i] = frames[i].PointAt(s * (frames[i].Width * 0.5f + BarrierOffset));
                outward[i] = LevelRight(frames[i]) * s;
            }

            float wallHeight = Barriers == BarrierStyle.Fence ? MathF.Min(height, 0.8f) : height;
            for (int i = 0; i < intervals; i++)
            {
                int j = NextIndex(path, i);
                Vector3 a = basePoints[i], b = basePoints[j];
                Vector3 up = Vector3.UnitY * wallHeight;
                Vector3 ao = a + outward[i] * BarrierThickness, bo = b + outward[j] * BarrierThickness;
                Vector3 toRoad = -(outward[i] + outward[j]);
                bool odd = (i / block) % 2 == 1;
                Rgba face, top, back;
                switch (Barriers)
                {
                    case BarrierStyle.Tyres:
                        face = Shade(dark, (i % 2 == 0) ? 1f : 1.5f);
                        top = dark;
                        back = dark;
                        break;
                    case BarrierStyle.Fence:
                        face = BarrierColour;
                        top = Shade(BarrierColour, 0.9f);
                        back = Shade(BarrierColour, 0.8f);
                        break;
                    default:
                        face = odd ? BarrierColour2 : BarrierColour;
                        top = Shade(face, 0.92f);
                        back = Shade(BarrierColour, 0.75f);
                        break;
                }

                if (Barriers == BarrierStyle.Tyres)
                {
                    // Tyre stacks: a band of the second colour round the top tyre.
                    Vector3 band = Vector3.UnitY * (wallHeight * 0.65f);
                    mesh.QuadFacing(a, b, b + band, a + band, toRoad, face);
                    mesh.QuadFacing(a + band, b + band, b + up, a + up, toRoad, odd ? BarrierColour2 : BarrierColour);
                }
                else
                {
                    mesh.QuadFacing(a, b, b + up, a + up, toRoad, face);
                }

                mesh.QuadFacing(a + up, b + up, bo + up, ao + up, Vector3.UnitY, top);
                mesh.QuadFacing(ao, bo, bo + up, ao + up, -toRoad, back);

                if (Barriers == BarrierStyle.Fence)
                {
                    // Wire panel above the wall, seen from both sides, and a post every few metres.
                    Vector3 low = Vector3.UnitY * wallHeight, high = Vector3.UnitY * (wallHeight + FenceHeight);
                    Vector3 am = a + outward[i] * (BarrierThickness * 0.5f), bm = b + outward[j] * (BarrierThickness * 0.5f);
                    var wire = BarrierColour2.WithAlpha(1f);
                    // The two faces sit a little apart so neither flickers through the other.
                    Vector3 ai = am - outward[i] * 0.02f, bi = bm - outward[j] * 0.02f;
                    Vector3 ao2 = am + outward[i] * 0.02f, bo2 = bm + outward[j] * 0.02f;
                    mesh.QuadFacing(ai + low, bi + low, bi + high, ai + high, toRoad, wire);
                    mesh.QuadFacing(ao2 + low, bo2 + low, bo2 + high, ao2 + high, -toRoad, Shade(wire, 0.8f));
                    if (i % block == 0)
                    {
                        var rot = LevelRotationOf(b - a);
                        float post = wallHeight + FenceHeight + 0.2f;
                        mesh.Box(am + Vector3.UnitY * (post * 0.5f), rot, new Vector3(0.14f, post, 0.14f), Shade(BarrierColour, 0.55f));
                    }
                }
            }

            AddBarrierSolids(path, basePoints, outward, s, solids);
        }

        if (!path.Closed)
        {
            // End walls so nobody drives off either end of a point-to-point road.
            for (int end = 0; end < 2; end++)
            {
                var f = frames[end == 0 ? 0 : n - 1];
                float across = f.Width + 2f * BarrierOffset + 2f;
                float sign = end == 0 ? -1f : 1f;
                var centre = f.Position + f.Forward * (sign * 1.5f) + Vector3.UnitY * (height * 0.5f);
                var rot = LevelRotationOf(f.Forward);
                mesh.Box(centre, rot, new Vector3(across, height, 1f), BarrierColour2);
                var wall = Engine.CreateObject(end == 0 ? "Start Wall" : "End Wall", solids);
                wall.Placement.SetLocal(centre, rot);
                var box = wall.AddComponent<BoxCollider>();
                float top = MathF.Max(height, SolidWallTop);
                box.Size = new Vector3(across, top + 1f, SolidWallThickness);
                box.Centre = new Vector3(0f, ((top - 1f) * 0.5f) - (height * 0.5f), sign);
                box.Push = PushDirection.OutOfFace;
                box.PushAxis = new Vector3(0f, 0f, -sign);
                box.Friction = BarrierFriction;
            }
        }

        return mesh;
    }

    /// <summary>Solid boxes behind each barrier, one per run that stays within a few centimetres of straight.</summary>
    private void AddBarrierSolids(TrackPath path, Vector3[] basePoints, Vector3[] outward, float side, SceneObject parent)
    {
        int n = basePoints.Length;
        int last = path.Closed ? n : n - 1;
        int start = 0;
        int piece = 0;
        while (start < last)
        {
            int end = start + 1;
            while (end < last && FitsChord(basePoints, start, end + 1, n))
            {
                end++;
            }

            Vector3 a = basePoints[start % n];
            Vector3 b = basePoints[end % n];
            Vector3 along = b - a;
            float length = along.Length();
            if (length > 1e-3f)
            {
                Vector3 forward = along / length;
                Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
                right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
                Vector3 up = Vector3.Normalize(Vector3.Cross(forward, right));
                var rotation = TrackPath.Basis(right, up, forward);
                Vector3 away = Vector3.Dot(right, outward[start % n]) >= 0f ? right : -right;
                float tall = MathF.Max(BarrierHeight, SolidWallTop) + 0.5f;
                Vector3 centre = (a + b) * 0.5f + away * (SolidWallThickness * 0.5f) + up * (tall * 0.5f - 0.5f);
                var obj = Engine.CreateObject($"{(side < 0 ? "Left" : "Right")} {++piece}", parent);
                obj.Placement.SetLocal(centre, rotation);
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(SolidWallThickness, tall, length + 0.4f);

                // The pieces overlap and turn a little at each joint: pushing only out through
                // the face towards the road, a car never catches on a piece's end or climbs its top.
                box.Push = PushDirection.OutOfFace;
                box.PushAxis = away == right ? -Vector3.UnitX : Vector3.UnitX;
                box.Friction = BarrierFriction;
            }

            start = end;
        }
    }

    /// <summary>
    /// Tells whether one straight box can stand for the points between from and to. On a bend of
    /// 100 m radius a chord of length c bows by about c²/800, so the 6 cm limit ends pieces just
    /// under 7 m.
    /// </summary>
    private static bool FitsChord(Vector3[] points, int from, int to, int n)
    {
        Vector3 a = points[from % n];
        Vector3 b = points[to % n];
        Vector3 ab = b - a;
        float length = ab.Length();
        if (length > SolidPieceLength)
        {
            return false;
        }

        // Too short to give a direction to measure from.
        if (length < 1e-4f)
        {
            return true;
        }

        Vector3 dir = ab / length;
        for (int k = from + 1; k < to; k++)
        {
            Vector3 ap = points[k % n] - a;
            // What remains after removing the part along the chord is the distance from it,
            // compared squared to save a root.
            Vector3 off = ap - dir * Vector3.Dot(ap, dir);
            if (off.LengthSquared() > 0.06f * 0.06f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Turns about the vertical only, taking +Z to the direction's heading; any slope is ignored,
    /// so posts and end walls stay upright.
    /// </summary>
    private static Quaternion LevelRotationOf(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));

    private MeshBuilder BuildGround(TrackPath path, out Vector3 centre, out Vector3 size)
    {
        // Starts inside out so the first frame sets both corners. The Y of these vectors holds the
        // world's Z.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in path.Frames)
        {
            var p = new Vector2(f.Position.X, f.Position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        min -= new Vector2(GroundMargin + 20f);
        max += new Vector2(GroundMargin + 20f);
        var extent = max - min;
        // The box is 2 m thick with its centre 1 m down, which puts its top level with the drawn
        // ground.
        centre = new Vector3((min.X + max.X) * 0.5f, GroundLevel - 1f, (min.Y + max.Y) * 0.5f);
        size = new Vector3(extent.X, 2f, extent.Y);

        var mesh = new MeshBuilder();
        // Cells of about 30 m, with limits on the count: 500 m gives 17 cells, while 5000 m stops
        // at 64 cells of 78 m.
        int nx = Math.Clamp((int)MathF.Ceiling(extent.X / 30f), 4, 64);
        int nz = Math.Clamp((int)MathF.Ceiling(extent.Y / 30f), 4, 64);
        float y = GroundLevel;
        for (int x = 0; x < nx; x++)
        {
            for (int z = 0; z < nz; z++)
            {
                // Each edge comes from the whole extent rather than a running sum, so neighbouring
                // cells meet at the same value and no crack opens.
                float x0 = min.X + extent.X * x / nx, x1 = min.X + extent.X * (x + 1) / nx;
                float z0 = min.Y + extent.Y * z / nz, z1 = min.Y + extent.Y * (z + 1) / nz;
                // The factor 131 exceeds the 64 cell limit, so no two cells share a hash input; a
                // limit raised past it would repeat tones.
                float t = Grain(x * 131 + z, 7);
                var colour = GroundColour.Mix(GroundColour2, t);
                mesh.QuadFacing(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY, colour);
            }
        }

        return mesh;
    }
}
