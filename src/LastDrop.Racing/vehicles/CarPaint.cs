using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Visuals;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Paints a car in one colour picked from a palette by the engine's random generator, so one
/// opponent template gives a field of differently coloured cars. The pick happens in the start
/// step, before the first frame is drawn.
/// </summary>
public sealed partial class CarPaint : Component
{
    /// <summary>The colours to pick from.</summary>
    [SceneField("Palette")]
    public Rgba[] Palette = [];

    /// <summary>The objects whose shape visuals take the paint (body panels, not glass or tyres).</summary>
    [SceneField("Parts")]
    public SceneObject[] Parts = [];

    /// <summary>The colour picked (the first part's colour until then).</summary>
    public Rgba Chosen { get; private set; }

    /// <summary>Index into <see cref="Palette"/> of the colour picked, or -1 before the pick or with an empty palette.</summary>
    public int ChosenIndex { get; private set; } = -1;

    protected override void OnStart()
    {
        if (Palette.Length == 0)
        {
            return;
        }

        ChosenIndex = Engine.Random.Range(0, Palette.Length);
        Chosen = Palette[ChosenIndex];
        for (int i = 0; i < Parts.Length; i++)
        {
            var part = Parts[i];
            if (part is null || part.IsDestroyed)
            {
                continue;
            }

            var visuals = part.Components;
            for (int v = 0; v < visuals.Count; v++)
            {
                if (visuals[v] is ShapeVisual shape)
                {
                    shape.Colour = Chosen;
                }
            }
        }
    }
}
