namespace LastDrop.Platform.Scenes;

/// <summary>A component's field holds a value its rules do not allow (see <see cref="ISceneDataCheck"/>).</summary>
public sealed class SceneFieldException(string field, string problem) : Exception($"{field}: {problem}")
{
    /// <summary>The field as scene data names it, with indices and nested names ("Placements[2].Every").</summary>
    public string Field { get; } = field;

    /// <summary>What is wrong with its value.</summary>
    public string Problem { get; } = problem;
}
