using System.Text.Json.Nodes;

namespace LastDrop.Bench.Vehicles;

/// <summary>
/// A copy of the game's assets in which one track is bigger: its centreline spread out by a
/// factor across the ground, its scenery that many times as many, and its pickups and stones as
/// far along in proportion. The grid and the finish stay where they are from the start.
/// </summary>
public static class BigTrack
{
    /// <summary>Writes the copy to a new folder and returns it (the caller deletes it).</summary>
    public static string Write(string scene, int factor, string? assets = null)
    {
        assets ??= LastDropGame.AssetsDirectory;
        string folder = Path.Combine(Path.GetTempPath(), $"lastdrop-bigtrack-{Guid.NewGuid():N}");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(folder, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "scenes.json")))!["scenes"]!.AsArray();
        string sceneFile = Path.Combine(folder, list.First(s => (string?)s!["name"] == scene)!["file"]!.GetValue<string>());
        var data = JsonNode.Parse(File.ReadAllText(sceneFile))!;
        foreach (var obj in data["objects"]!.AsArray())
        {
            foreach (var component in obj!["components"]?.AsArray() ?? [])
            {
                if ((string?)component!["type"] != "track")
                {
                    continue;
                }

                foreach (var point in component["Points"]!.AsArray())
                {
                    point![0] = point[0]!.GetValue<float>() * factor;
                    point[2] = point[2]!.GetValue<float>() * factor;
                }

                var scenery = component["Scenery"]!;
                foreach (var count in new[] { "Trees", "Rocks", "Hills", "Boards" })
                {
                    if (scenery[count] is { } n)
                    {
                        scenery[count] = n.GetValue<int>() * factor;
                    }
                }

                foreach (var placement in component["Placements"]?.AsArray() ?? [])
                {
                    foreach (var along in new[] { "Distance", "Every" })
                    {
                        if (placement![along] is { } d)
                        {
                            placement[along] = d.GetValue<float>() * factor;
                        }
                    }
                }
            }
        }

        File.WriteAllText(sceneFile, data.ToJsonString());
        return folder;
    }
}
