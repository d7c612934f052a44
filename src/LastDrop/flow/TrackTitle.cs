using LastDrop.Platform.Scenes;

namespace LastDrop.Flow;

/// <summary>
/// The name players know a race by ("NIGHT PASS"), as its scene data titles it: the HUD shows it
/// beside the counter, the menu names the race Play goes to, and anything else that names a
/// track (results, records, replays) asks here.
/// </summary>
public static class TrackTitle
{
    /// <summary>The title of the scene named <paramref name="sceneName"/>; a scene without one is called by its name, underscores as spaces.</summary>
    public static string Of(SceneCatalog catalog, string sceneName)
    {
        string title = catalog.TitleOf(sceneName);
        return title.Length > 0 ? title : sceneName.Replace('_', ' ');
    }

    /// <summary>The title of the scene at a list index ("" for an index outside the list).</summary>
    public static string Of(SceneCatalog catalog, int index) =>
        index >= 0 && index < catalog.Count ? Of(catalog, catalog[index].Name) : "";
}
