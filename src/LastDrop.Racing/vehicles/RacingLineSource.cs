using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Racing.Vehicles;

/// <summary>
/// Publishes a scene's racing line so drivers, cameras and recovery can find it. A track builder
/// adds one and sets <see cref="Line"/> from code; a hand-made scene can instead list
/// <see cref="Points"/> (with <see cref="Closed"/> and <see cref="Width"/>) in its data, and the
/// line is built from them in the creation step.
/// </summary>
public sealed partial class RacingLineSource : Component
{
    /// <summary>Points of the line, in world coordinates, used when no line was set from code.</summary>
    [SceneField("Points")]
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>Whether the listed points form a loop.</summary>
    [SceneField("Closed")]
    public bool Closed = true;

    /// <summary>Full road width in metres for a line built from <see cref="Points"/>.</summary>
    [SceneField("Width")]
    public float Width = 10f;

    private RacingLine? _line;

    /// <summary>The published line (null until set or built).</summary>
    public RacingLine? Line
    {
        get => _line;
        set => _line = value;
    }

    /// <summary>The racing line of the active scene: the first source that has one, or null.</summary>
    public static RacingLine? Find(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var sources = engine.Each<RacingLineSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var line = sources[i].Line;
            if (line is not null && !sources[i].IsDestroyed)
            {
                return line;
            }
        }

        return null;
    }

    protected override void OnCreate()
    {
        if (_line is not null || Points.Length == 0)
        {
            return;
        }

        try
        {
            _line = new RacingLine(Points, Closed, Width);
        }
        catch (ArgumentException e)
        {
            Engine.Log.Error($"Object '{Object.Name}', racing line: {e.Message}");
        }
    }
}
