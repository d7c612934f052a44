/*
 * Checks that CarLook copies what a car draws onto another object. The tests build a small tree of
 * objects from JSON, take the look with CarLook.Of, dress an empty object with it and compare the
 * two trees. Shapes are compared field by field through reflection, after Unusual has moved the
 * values off their defaults.
 */
using System.Numerics;
using System.Reflection;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

/// <summary>A car's look taken and worn by another object, as the ghost wears the player's car.</summary>
public sealed class CarLookTests : IDisposable
{
    /// <summary>
    /// Reading the fields by reflection means that one added to ShapeVisual later joins the
    /// comparison without a change here.
    /// </summary>
    private static readonly FieldInfo[] ShapeFields = typeof(ShapeVisual).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so the fixture is not
    /// shared between them.
    /// </summary>
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_part_that_draws_is_worn_in_its_place_with_every_field_of_its_shapes_and_nothing_else_is()
    {
        // The tree mixes the cases: two shapes on one object, a collider without a shape, a wheel
        // that draws nothing itself but holds a tyre that does, and a branch with no shapes at
        // all.
        var engine = _f.Raw("""
            {"name": "Car", "position": [3, 0, 7], "rotation": [0, 30, 0], "components": [{"type": "shape"}], "children": [
              {"name": "Body", "position": [0, 0.7, 0.1], "rotation": [-3, 0, 0], "scale": [1, 2, 1], "components": [{"type": "shape"}, {"type": "shape"}]},
              {"name": "Collider", "components": [{"type": "box-collider", "Size": [1, 1, 1]}]},
              {"name": "Wheel", "position": [-0.8, 0.33, 1.3], "children": [
                {"name": "Tyre", "rotation": [0, 0, 90], "components": [{"type": "shape"}]},
                {"name": "Hub"}
              ]},
              {"name": "Bare", "children": [{"name": "Empty"}]}
            ]}
            """).Build();
        var car = engine.FindObject("Car")!;
        int n = 0;
        foreach (var shape in Shapes(car))
        {
            Unusual(shape, n++);
        }

        var look = CarLook.Of(car);
        var worn = engine.CreateObject("Worn");
        // The colours pass through unchanged, so they can be compared along with the other fields.
        look.Dress(worn, colour => colour);

        // The car's own shapes are its body, not a part: the wearer keeps its own.
        Assert.Empty(worn.Components);
        Assert.Equal(["Body", "Wheel"], worn.Children.Select(c => c.Name));
        // Wheel is kept for the sake of Tyre, whose place depends on it, while Hub draws nothing
        // and is dropped.
        Assert.Equal(["Tyre"], worn.Find("Wheel")!.Children.Select(c => c.Name));
        foreach (string path in new[] { "Body", "Wheel", "Wheel/Tyre" })
        {
            var (own, copy) = (car.Find(path)!.Placement, worn.Find(path)!.Placement);
            // Local values are compared because the two roots stand in different places in the
            // world.
            Assert.Equal((own.LocalPosition, own.LocalRotation, own.LocalScale), (copy.LocalPosition, copy.LocalRotation, copy.LocalScale));
        }

        // Shapes lists an object's own shapes before those of its children, so skipping one leaves
        // out the car's own and pairs up the remaining three.
        Assert.Equal(Shapes(car).Skip(1).Select(Fields), Shapes(worn).Select(Fields));
    }

    [Fact]
    public void The_look_is_the_car_as_it_stood_when_taken_and_each_colour_goes_through_the_wearers_choice()
    {
        var engine = _f.Raw("""
            {"name": "Car", "children": [
              {"name": "Paint", "components": [{"type": "shape", "Colour": "#ff5a1f"}]},
              {"name": "Tyre", "components": [{"type": "shape", "Colour": "#1b1b1e"}]}
            ]}
            """).Build();
        var car = engine.FindObject("Car")!;
        var look = CarLook.Of(car);
        // The car is changed after the look was taken; a look that still referred to the live
        // shapes would show the size of 9.
        car.Find("Paint")!.GetComponent<ShapeVisual>()!.Size = new Vector3(9f);
        car.Find("Tyre")!.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        var worn = engine.CreateObject("Worn");
        var light = new Rgba(1f, 1f, 1f, 0.5f);
        var dark = new Rgba(0f, 0f, 0.5f, 0.5f);
        // The near-black tyre falls below 0.25 and the orange paint above it, so both outcomes of
        // the choice are used.
        look.Dress(worn, colour => GhostCar.Luma(colour) < 0.25f ? dark : light);

        Assert.Equal(Vector3.One, worn.Find("Paint")!.GetComponent<ShapeVisual>()!.Size);
        Assert.Equal(Quaternion.Identity, worn.Find("Tyre")!.Placement.LocalRotation);
        Assert.Equal(light, worn.Find("Paint")!.GetComponent<ShapeVisual>()!.Colour);
        Assert.Equal(dark, worn.Find("Tyre")!.GetComponent<ShapeVisual>()!.Colour);
    }

    /// <summary>
    /// Walks the tree depth first in a fixed order, which lets two trees be compared item by item.
    /// </summary>
    private static IEnumerable<ShapeVisual> Shapes(SceneObject obj) =>
        obj.Components.OfType<ShapeVisual>().Concat(obj.Children.SelectMany(Shapes));

    /// <summary>
    /// Puts the names beside the values, so a failed comparison shows which field differs.
    /// </summary>
    private static string Fields(ShapeVisual shape) => string.Join(" ", ShapeFields.Select(f => $"{f.Name}={f.GetValue(shape)}"));

    // Every field away from its default, differently for each shape, so a field a copy missed shows.
    private static void Unusual(ShapeVisual shape, int n)
    {
        foreach (var field in ShapeFields)
        {
            // The number n sets the shapes apart, so copies in the wrong order show up too. A
            // primitive moves on 1 + n places and wraps round: index 0 with n = 2 becomes 3, if
            // there are that many. A field of an unknown type throws, so it cannot go untested.
            object value = field.GetValue(shape) switch
            {
                float f => f + 7.25f + n,
                bool b => !b,
                Vector3 v => v + new Vector3(1.5f, 2.5f + n, 3.5f),
                Rgba c => new Rgba(0.1f * n, 0.2f, 0.3f, 0.4f),
                Primitive p => Enum.GetValues<Primitive>()[(Array.IndexOf(Enum.GetValues<Primitive>(), p) + 1 + n) % Enum.GetValues<Primitive>().Length],
                var other => throw new InvalidOperationException($"a shape's field {field.Name} of type {other?.GetType().Name}: give it an unusual value here"),
            };
            field.SetValue(shape, value);
        }
    }
}
