using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// The shapes a car is drawn with, as they stand when taken: every part of the car that carries
/// a shape, or holds parts that do (a wheel and its tyre), named and placed as on the car. Parts
/// with nothing to draw (a collider's object) are left out. A ghost is dressed in one, so it
/// looks like the car it was taken from whatever that car is made of.
/// </summary>
public sealed class CarLook
{
    private readonly List<Part> _parts = new();

    private CarLook()
    {
    }

    /// <summary>The look of <paramref name="car"/> now: take it before the car moves, while its wheels stand straight.</summary>
    public static CarLook Of(SceneObject car)
    {
        var look = new CarLook();
        look.Take(car, -1);
        return look;
    }

    /// <summary>
    /// Builds the parts under <paramref name="owner"/>, each shape in the colour
    /// <paramref name="colour"/> gives for the car's own.
    /// </summary>
    public void Dress(SceneObject owner, Func<Rgba, Rgba> colour)
    {
        var made = new SceneObject[_parts.Count];
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            var obj = owner.Engine.CreateObject(part.Name, part.Parent < 0 ? owner : made[part.Parent]);
            obj.Placement.SetLocal(part.Position, part.Rotation);
            obj.Placement.LocalScale = part.Scale;
            foreach (var shape in part.Shapes)
            {
                var visual = obj.AddComponent<ShapeVisual>();
                visual.Shape = shape.Kind;
                visual.Size = shape.Size;
                visual.Offset = shape.Offset;
                visual.Colour = colour(shape.Colour);
                visual.Unlit = shape.Unlit;
                visual.Visible = shape.Visible;
                visual.Detail = shape.Detail;
            }

            made[i] = obj;
        }
    }

    // Depth first, in the car's own order; a part is kept once something under it draws.
    private bool Take(SceneObject obj, int parent)
    {
        bool draws = false;
        foreach (var child in obj.Children)
        {
            int at = _parts.Count;
            var placement = child.Placement;
            var shapes = child.Components.OfType<ShapeVisual>().Select(s => new Shape(s.Shape, s.Size, s.Offset, s.Colour, s.Unlit, s.Visible, s.Detail)).ToArray();
            _parts.Add(new Part(parent, child.Name, placement.LocalPosition, placement.LocalRotation, placement.LocalScale, shapes));
            if (Take(child, at) || shapes.Length > 0)
            {
                draws = true;
                continue;
            }

            // Nothing to draw here or below: the parts of this branch are dropped again.
            _parts.RemoveRange(at, _parts.Count - at);
        }

        return draws;
    }

    private sealed record Part(int Parent, string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, Shape[] Shapes);

    // A shape's fields as they were when taken.
    private readonly record struct Shape(Primitive Kind, Vector3 Size, Vector3 Offset, Rgba Colour, bool Unlit, bool Visible, float Detail);
}
