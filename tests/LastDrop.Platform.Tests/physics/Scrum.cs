using System.Numerics;
using LastDrop.Platform.Physics;

namespace LastDrop.Platform.Tests.Physics;

/// <summary>
/// A field of boxes on open ground that keeps gathering into knots and parting again, the way a
/// big field bunches into a bend and strings out: knots of two, four, eight and at last the whole
/// field, so the physics library's islands of touching bodies merge and split into every size.
/// </summary>
internal sealed class Scrum : IDisposable
{
    public const int PhaseSteps = 50;

    private const float Dt = 1f / 50f;
    private const float Spacing = 4f;
    private const float Speed = 4f;

    private static readonly int[] KnotSizes = [2, 4, 8, int.MaxValue];

    private readonly PhysicsBody[] _boxes;
    private readonly Vector3[] _homes;
    private readonly int[] _knotOf;
    private readonly int[] _knotSize;
    private int _step;

    public Scrum(int boxes)
    {
        World = new PhysicsWorld(new PhysicsSettings { AllowSleep = false });
        var ground = World.CreateBody(BodyKind.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, "ground");
        ground.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(400f, 1f, 400f), false, null);
        _boxes = new PhysicsBody[boxes];
        _homes = new Vector3[boxes];
        _knotOf = new int[boxes];
        _knotSize = new int[boxes];
        int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (int i = 0; i < boxes; i++)
        {
            _homes[i] = new Vector3(Spacing * (i % side), 0.5f, Spacing * (i / side));
            var box = World.CreateBody(BodyKind.Dynamic, _homes[i], Quaternion.Identity, $"box {i}");
            box.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 2f), false, null);
            box.SetMass(100f);
            _boxes[i] = box;
        }
    }

    public PhysicsWorld World { get; }

    /// <summary>Steps of one gathering and one parting for each knot size.</summary>
    public static int Round => KnotSizes.Length * 2 * PhaseSteps;

    /// <summary>Most boxes joined by contacts begun within one gathering: the biggest knot so far.</summary>
    public int LargestKnot { get; private set; }

    /// <summary>One step: each box heads for its knot's middle, or back home while parting.</summary>
    public void Step()
    {
        int phase = _step / PhaseSteps % (KnotSizes.Length * 2);
        int knot = Math.Min(KnotSizes[phase / 2], _boxes.Length);
        bool gathering = phase % 2 == 0;
        if (_step % PhaseSteps == 0)
        {
            for (int i = 0; i < _boxes.Length; i++)
            {
                _knotOf[i] = i;
                _knotSize[i] = 1;
            }
        }

        for (int i = 0; i < _boxes.Length; i++)
        {
            Vector3 target = gathering ? Middle(i / knot * knot, knot) : _homes[i];
            Vector3 to = target - _boxes[i].Position;
            to.Y = 0f;
            float length = to.Length();
            Vector3 v = _boxes[i].LinearVelocity;
            Vector3 push = length > 0.1f ? to / length * MathF.Min(Speed, length * 2f) : Vector3.Zero;
            _boxes[i].LinearVelocity = new Vector3(push.X, v.Y, push.Z);
        }

        World.Step(Dt);
        _step++;
        foreach (CollisionStart start in World.CollisionsBegan)
        {
            int a = Array.IndexOf(_boxes, start.BodyA);
            int b = Array.IndexOf(_boxes, start.BodyB);
            if (a >= 0 && b >= 0)
            {
                Join(a, b);
            }
        }
    }

    private int Root(int i)
    {
        while (_knotOf[i] != i)
        {
            i = _knotOf[i];
        }

        return i;
    }

    private void Join(int a, int b)
    {
        int ra = Root(a);
        int rb = Root(b);
        if (ra != rb)
        {
            _knotOf[rb] = ra;
            _knotSize[ra] += _knotSize[rb];
            LargestKnot = Math.Max(LargestKnot, _knotSize[ra]);
        }
    }

    public void Dispose() => World.Dispose();

    private Vector3 Middle(int first, int count)
    {
        Vector3 sum = Vector3.Zero;
        int end = Math.Min(first + count, _boxes.Length);
        for (int i = first; i < end; i++)
        {
            sum += _homes[i];
        }

        return sum / (end - first);
    }
}
