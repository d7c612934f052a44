using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LastDrop.Racing.Tracks;

namespace LastDrop.Flow;

/// <summary>
/// Writes a generated track as scene data, in the format of the game's own race scenes: the
/// generated scene's file gives the race around the track (cars, camera, HUD, race manager), and
/// the track, the title, the sky and the sun come from the generated track. The text is the same
/// byte for byte for the same track on every machine: numbers are written in their shortest
/// round-trip form, arrays of numbers on one line, members in a fixed order.
/// </summary>
public static class GeneratedTrackScene
{
    /// <summary>The scene data of <paramref name="track"/>, built in <paramref name="frame"/> (the generated scene's own file).</summary>
    public static string Write(string frame, GeneratedTrack track, string title)
    {
        ArgumentNullException.ThrowIfNull(track);
        var root = JsonNode.Parse(frame, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject()
            ?? throw new FormatException("the generated scene's file is not a JSON object");
        var scene = new JsonObject { ["title"] = title };
        var objects = root["objects"]?.AsArray() ?? throw new FormatException("the generated scene's file has no objects");
        var theme = track.Theme;
        foreach (var obj in objects)
        {
            if (obj is not JsonObject o || o["components"] is not JsonArray components)
            {
                continue;
            }

            string name = o["name"]?.GetValue<string>() ?? "";
            foreach (var component in components)
            {
                if (component is not JsonObject c)
                {
                    continue;
                }

                string type = c["type"]?.GetValue<string>() ?? "";
                if (type == "track")
                {
                    FillTrack(c, track);
                }
                else if (type == "camera" && name == "Main Camera")
                {
                    c["Background"] = theme.Sky;
                    c["SkyTop"] = theme.SkyTop;
                }
                else if (type == "light" && name == "Sun")
                {
                    o["rotation"] = new JsonArray(theme.SunPitch, theme.SunYaw, 0);
                    c["Colour"] = theme.Sun;
                    c["Ambient"] = theme.Ambient;
                    c["Intensity"] = theme.SunIntensity;
                }
            }
        }

        root.Remove("objects");
        root.Remove("title");
        scene["objects"] = objects;
        var text = new StringBuilder();
        WriteNode(text, scene, 0);
        text.Append('\n');
        return text.ToString();
    }

    // The track component keeps what the frame gives it (its finish line, its grid and the cars on
    // it, the template for more opponents) and takes the rest from the generated track.
    private static void FillTrack(JsonObject c, GeneratedTrack track)
    {
        var theme = track.Theme;
        var points = new JsonArray();
        foreach (var p in track.Points)
        {
            points.Add((JsonNode)new JsonArray(p[0], p[1], p[2]));
        }

        c["Points"] = points;
        c["Closed"] = true;
        c["Width"] = track.Width;
        c["FinishDistance"] = track.FinishDistance;
        c["GridDistance"] = track.GridDistance;
        c["RoadColour"] = theme.Road;
        c["LineColour"] = theme.Line;
        c["VergeColour"] = theme.Verge;
        c["VergeColour2"] = theme.Verge2;
        c["GroundColour"] = theme.Ground;
        c["GroundColour2"] = theme.Ground2;
        c["KerbColour"] = theme.Kerb;
        c["KerbColour2"] = theme.Kerb2;
        c["Barriers"] = theme.Barriers;
        c["BarrierColour"] = theme.Barrier;
        c["BarrierColour2"] = theme.Barrier2;
        var s = track.Scenery;
        c["Scenery"] = new JsonObject
        {
            ["Trees"] = s.Trees,
            ["Pines"] = theme.Pines,
            ["TreeColour"] = theme.Tree,
            ["TreeColour2"] = theme.Tree2,
            ["TrunkColour"] = theme.Trunk,
            ["Rocks"] = s.Rocks,
            ["RockColour"] = theme.Rock,
            ["Hills"] = s.Hills,
            ["HillColour"] = theme.Hill,
            ["HillColour2"] = theme.Hill2,
            ["HillHeight"] = theme.HillHeight,
            ["Boards"] = s.Boards,
            ["BoardColour"] = theme.Board,
            ["BoardColour2"] = theme.Board2,
            ["Grandstand"] = true,
            ["GrandstandOnLeft"] = s.GrandstandOnLeft,
            ["StandColour"] = theme.Stand,
            ["RoofColour"] = theme.Roof,
            ["Seed"] = s.Seed,
        };

        var placements = new JsonArray();
        foreach (var p in track.Placements)
        {
            placements.Add((JsonNode)Placement(p));
        }

        c["Placements"] = placements;
    }

    // Each kind as the game's own tracks place it: pickups on the line larger, so a car run wide still takes one.
    private static JsonObject Placement(GeneratedPlacement p) => p.Kind switch
    {
        PlacementKind.Pickup => new JsonObject
        {
            ["Template"] = new JsonObject { ["template"] = "fuel-pickup" },
            ["Distance"] = p.Distance,
            ["Offset"] = 0,
            ["Scale"] = 1.8,
            ["Name"] = p.Name,
        },
        PlacementKind.SidePickup => new JsonObject
        {
            ["Template"] = new JsonObject { ["template"] = "fuel-pickup" },
            ["Distance"] = p.Distance,
            ["Offset"] = p.Offset,
            ["Name"] = p.Name,
        },
        PlacementKind.RoadsideStone => new JsonObject
        {
            ["Template"] = new JsonObject { ["template"] = "stone" },
            ["Distance"] = p.Distance,
            ["Offset"] = p.Offset,
            ["FromEdge"] = true,
            ["Yaw"] = p.Yaw,
            ["Name"] = p.Name,
            ["Tag"] = "Stone",
            ["InsideOfBends"] = true,
        },
        _ => new JsonObject
        {
            ["Template"] = new JsonObject { ["template"] = "stone" },
            ["Distance"] = p.Distance,
            ["Offset"] = p.Offset,
            ["Yaw"] = p.Yaw,
            ["Name"] = p.Name,
            ["Tag"] = "Stone",
            ["InsideOfBends"] = true,
        },
    };

    // Widest a part of the file written on one line may be.
    private const int LineWidth = 130;

    // Indented as the game's own scene files are, with an array of plain values, and an object
    // short enough, on one line.
    private static void WriteNode(StringBuilder text, JsonNode? node, int depth)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 0)
                {
                    text.Append("{}");
                    break;
                }

                if (Inline(o) is { } line)
                {
                    text.Append(line);
                    break;
                }

                text.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    Indent(text, depth + 1);
                    text.Append(JsonValue.Create(key).ToJsonString()).Append(": ");
                    WriteNode(text, value, depth + 1);
                    text.Append(++i < o.Count ? ",\n" : "\n");
                }

                Indent(text, depth);
                text.Append('}');
                break;
            case JsonArray a:
                if (a.All(item => item is JsonValue || (item is JsonArray inner && inner.All(v => v is JsonValue))))
                {
                    text.Append('[');
                    for (int k = 0; k < a.Count; k++)
                    {
                        text.Append(k > 0 ? ", " : "");
                        WriteNode(text, a[k], depth);
                    }

                    text.Append(']');
                    break;
                }

                text.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    Indent(text, depth + 1);
                    WriteNode(text, a[k], depth + 1);
                    text.Append(k + 1 < a.Count ? ",\n" : "\n");
                }

                Indent(text, depth);
                text.Append(']');
                break;
            case JsonValue v when v.TryGetValue(out double d):
                text.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case null:
                text.Append("null");
                break;
            default:
                text.Append(node.ToJsonString());
                break;
        }
    }

    private static void Indent(StringBuilder text, int depth) => text.Append(' ', depth * 2);

    // An object of plain values (and small objects of them) as one line, when that is short; else null.
    private static string? Inline(JsonObject o)
    {
        var line = new StringBuilder("{");
        int i = 0;
        foreach (var (key, value) in o)
        {
            line.Append(i++ > 0 ? ", " : "").Append(JsonValue.Create(key).ToJsonString()).Append(": ");
            if (value is JsonObject inner)
            {
                if (Inline(inner) is not { } small)
                {
                    return null;
                }

                line.Append(small);
            }
            else if (value is JsonArray)
            {
                return null;
            }
            else
            {
                WriteNode(line, value, 0);
            }

            if (line.Length > LineWidth)
            {
                return null;
            }
        }

        return line.Append('}').ToString();
    }
}
