/*
 * Carries a data problem both as separate parts and as one message line built from them.
 */
namespace LastDrop.Platform.Scenes;

/// <summary>Bad scene or template data, naming the file, the object path and the field concerned.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>
    /// Empty when SceneCatalog refuses a template name; SceneReader catches that case and throws
    /// again with the file, object and field that used the name.
    /// </summary>
    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    /// <summary>
    /// Leaves out an object or field that is null or empty: file "a.json", object "Room/Door" and
    /// no field give "a.json, object 'Room/Door': ...".
    /// </summary>
    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += $", object '{objectPath}'";
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += $", field '{field}'";
        }

        return $"{where}: {problem}";
    }
}
