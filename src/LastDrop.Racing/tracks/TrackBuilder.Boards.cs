using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Tracks;

public sealed partial class TrackBuilder
{
    // A board: its panel (m), how far its edge stands behind the barrier (m) and above it, and how far
    // it is turned from facing straight back down the road towards the road (degrees), so it
    // looks square at a driver coming up to it.
    private const float BoardWidth = 3.6f;
    private const float BoardHeight = 1.3f;
    private const float TimePlateHeight = 0.95f;
    private const float BoardBehind = 0.4f;
    private const float BoardAbove = 0.5f;
    private const float BoardTurn = 12f;

    // Segments of the digits 0 to 9: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly byte[] DigitSegments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    private readonly List<BendSign> _boards = new();

    /// <summary>The chevron boards, in the order a race meets them.</summary>
    public IReadOnlyList<BendSign> Boards => _boards;

    /// <summary>Works out the boards for the raced road and draws them; returns the triangles drawn.</summary>
    private int PutUpBoards(TrackPath path, SceneObject cells)
    {
        _boards.Clear();
        var chevrons = Chevrons;
        if (!chevrons.Show)
        {
            return 0;
        }

        // The race from the pole to the finish, from a standing start; a road without a grid, all of it.
        float from = _slots.Count > 0 ? _slots[0].Distance : 0f;
        float length = _slots.Count > 0 && RaceDistance > 0f ? RaceDistance : path.Length - (path.Closed ? 0f : from);
        var planner = new BendPlanner(path, chevrons.Car, chevrons.CarMass, chevrons.Grip, chevrons.Reaction);
        _boards.AddRange(planner.Plan(from, length));

        var mesh = new MeshBuilder();
        foreach (var board in _boards)
        {
            BuildBoard(mesh, path, board);
        }

        // In their own colours whatever the light, as signs are made to be seen at dusk and at night.
        return Drawn(cells, "Board", mesh, CellSize, unlit: true);
    }

    /// <summary>
    /// One board on the outside of its bend, behind the barrier: a panel of the action's colour
    /// with one chevron for a lift, two for braking, three for braking hard, pointing the way the
    /// bend turns, and the braking time in seconds on a plate under them; two posts hold it.
    /// </summary>
    private void BuildBoard(MeshBuilder mesh, TrackPath path, BendSign board)
    {
        var chevrons = Chevrons;
        var f = path.At(board.BoardDistance);
        float side = board.TurnsRight ? -1f : 1f;
        // Clear of the barrier by the half of the panel that reaches back towards the road.
        float reach = 0.5f * BoardWidth * MathF.Cos(BoardTurn * Angles.DegToRad);
        float behind = reach + (Barriers == BarrierStyle.None ? 1f : BarrierThickness + BoardBehind);
        float barrierTop = Barriers switch
        {
            BarrierStyle.None => 0f,
            BarrierStyle.Fence => MathF.Min(BarrierHeight, 0.8f) + FenceHeight,
            _ => BarrierHeight,
        };

        var right = LevelRight(f);
        var ahead = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var foot = f.PointAt(side * (f.Width * 0.5f + BarrierOffset)) + (right * (side * behind));

        // Facing back down the road, turned a little towards it.
        var facing = Vector3.Transform(-ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * BoardTurn * Angles.DegToRad));
        var across = Vector3.Normalize(Vector3.Cross(facing, Vector3.UnitY));
        bool timed = board.BrakeTime > 0f;
        float height = BoardHeight + (timed ? TimePlateHeight : 0f);
        float bottom = barrierTop + BoardAbove;
        var centre = foot + (Vector3.UnitY * (bottom + (height * 0.5f)));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));

        var colour = board.Action switch
        {
            SlowDown.Lift => chevrons.LiftColour,
            SlowDown.Brake => chevrons.BrakeColour,
            _ => chevrons.HardBrakeColour,
        };
        mesh.Box(centre, turn, new Vector3(BoardWidth, height, 0.12f), colour);
        var post = Shade(BarrierColour, 0.35f);
        float ground = MathF.Min(foot.Y, GroundLevel + GroundDrop);
        float postHeight = bottom + (foot.Y - ground);
        foreach (float x in new[] { -0.38f, 0.38f })
        {
            var postFoot = foot + (across * (x * BoardWidth)) - (facing * 0.1f);
            mesh.Box(new Vector3(postFoot.X, ground + (postHeight * 0.5f), postFoot.Z), turn, new Vector3(0.12f, postHeight, 0.12f), post);
        }

        // Marks lie just in front of the panel's face, in its plane: x across to the driver's right, y up.
        // The figures lie a little in front of the plate they are on, so neither shows through the other.
        var face = centre + (facing * 0.1f);
        Vector3 At(float x, float y) => face + (across * x) + (Vector3.UnitY * y);
        void Rect(float x0, float y0, float x1, float y1, Rgba c) => mesh.QuadFacing(At(x0, y0), At(x1, y0), At(x1, y1), At(x0, y1), facing, c);
        void Ink(float x0, float y0, float x1, float y1, Rgba c)
        {
            var lift = facing * 0.04f;
            mesh.QuadFacing(At(x0, y0) + lift, At(x1, y0) + lift, At(x1, y1) + lift, At(x0, y1) + lift, facing, c);
        }

        // Chevrons: arrowheads side by side, tips the way the bend turns.
        int count = board.Action switch { SlowDown.Lift => 1, SlowDown.Brake => 2, _ => 3 };
        float point = board.TurnsRight ? 1f : -1f;
        float chevronY = (height * 0.5f) - (BoardHeight * 0.5f);
        const float span = 0.42f, depth = 0.34f, bar = 0.26f, gap = 0.72f;
        for (int k = 0; k < count; k++)
        {
            float tipX = point * (((k - ((count - 1) * 0.5f)) * gap) + ((depth + bar) * 0.5f));
            var tip = At(tipX, chevronY);
            var innerTip = At(tipX - (point * bar), chevronY);
            var upperOuter = At(tipX - (point * depth), chevronY + span);
            var upperInner = At(tipX - (point * (depth + bar)), chevronY + span);
            var lowerOuter = At(tipX - (point * depth), chevronY - span);
            var lowerInner = At(tipX - (point * (depth + bar)), chevronY - span);
            mesh.QuadFacing(innerTip, tip, upperOuter, upperInner, facing, chevrons.MarkColour);
            mesh.QuadFacing(lowerInner, lowerOuter, tip, innerTip, facing, chevrons.MarkColour);
        }

        if (timed)
        {
            // The posted time on a plate under the chevrons, dark figures: "1", "1.5", "2" (seconds).
            float plateY = (-height * 0.5f) + (TimePlateHeight * 0.5f);
            Rect(-1.35f, plateY - 0.41f, 1.35f, plateY + 0.41f, chevrons.MarkColour);
            var ink = new Rgba(0.08f, 0.08f, 0.09f);
            int whole = (int)board.BrakeTime;
            bool half = board.BrakeTime - whole > 0.25f;
            const float digitHeight = 0.64f, digitWidth = 0.38f, stroke = 0.12f;
            float width = half ? (2f * digitWidth) + 0.34f : digitWidth;
            float x = -width * 0.5f;
            Digit(Ink, whole % 10, x, plateY, digitWidth, digitHeight, stroke, ink);
            if (half)
            {
                x += digitWidth + 0.08f;
                Ink(x, plateY - (digitHeight * 0.5f), x + stroke + 0.02f, plateY - (digitHeight * 0.5f) + stroke + 0.02f, ink);
                x += stroke + 0.14f;
                Digit(Ink, 5, x, plateY, digitWidth, digitHeight, stroke, ink);
            }
        }
    }

    /// <summary>A figure of seven strokes with its left edge at <paramref name="x"/> and its middle at <paramref name="y"/>.</summary>
    private static void Digit(Action<float, float, float, float, Rgba> rect, int digit, float x, float y, float width, float height, float stroke, Rgba colour)
    {
        int segments = DigitSegments[Math.Clamp(digit, 0, 9)];
        float top = y + (height * 0.5f), bottom = y - (height * 0.5f), right = x + width;
        if ((segments & 0x01) != 0)
        {
            rect(x, top - stroke, right, top, colour);
        }

        if ((segments & 0x02) != 0)
        {
            rect(right - stroke, y, right, top, colour);
        }

        if ((segments & 0x04) != 0)
        {
            rect(right - stroke, bottom, right, y, colour);
        }

        if ((segments & 0x08) != 0)
        {
            rect(x, bottom, right, bottom + stroke, colour);
        }

        if ((segments & 0x10) != 0)
        {
            rect(x, bottom, x + stroke, y, colour);
        }

        if ((segments & 0x20) != 0)
        {
            rect(x, y, x + stroke, top, colour);
        }

        if ((segments & 0x40) != 0)
        {
            rect(x, y - (stroke * 0.5f), right, y + (stroke * 0.5f), colour);
        }
    }
}
