/*
 * Rewrites the game scene's JSON so that its map repeats along z. Scale clones each listed root
 * once per extra copy, renames it, points its references at the same copy, strips the tutorial
 * marks and then moves it, by rectangles for LandSurface and by children for the others. The
 * helpers change the clone in place, so the original roots stay as they were and serve every copy.
 */
using System.Text.Json.Nodes;

namespace Zephan.Bench;

/// <summary>Makes a bigger map out of the game scene: its tiles (with hubs and walkable ground), enemies and bots are
/// copied side by side along z, each copy renamed and its references inside the copy pointed at the copy.</summary>
internal static class MapScaler
{
    private static readonly string[] ROOTS = { "HubA", "Island1", "HubB", "Island2", "LandSurface", "Enemies", "Bots" };

    /// <summary>Room between copies: the map spans about 60 units along z.</summary>
    private const float COPY_SPACING_Z = 120f;

    /// <summary>
    /// The original counts as the first copy: a factor of 3 adds two more, moved by 120 and 240,
    /// and a factor of 1 adds none.
    /// </summary>
    public static string Scale(string sceneJson, int factor)
    {
        var scene = JsonNode.Parse(sceneJson)!.AsObject();
        var objects = scene["objects"]!.AsArray();
        // The list is fixed here, before copies are added to the same array. A missing root makes
        // the count fall short, and the scaler then stops rather than measure a partial map.
        var originals = objects.OfType<JsonObject>().Where(o => ROOTS.Contains((string?)o["name"])).ToList();
        if (originals.Count != ROOTS.Length)
        {
            throw new InvalidOperationException("the game scene no longer has the roots the scaler copies: " + string.Join(", ", ROOTS));
        }
        for (int k = 1; k < factor; k++)
        {
            float dz = COPY_SPACING_Z * k;
            foreach (var original in originals)
            {
                var copy = original.DeepClone().AsObject();
                string name = (string)original["name"]!;
                copy["name"] = $"{name}_{k}";
                // Every root is retargeted in every copy, because a reference may lead from one
                // root into another; both ends then belong to copy k.
                foreach (var root in ROOTS)
                {
                    Retarget(copy, root, $"{root}_{k}");
                }
                DropTutorialMarks(copy);
                if (name == "LandSurface")
                {
                    ShiftRects(copy, dz);
                }
                else
                {
                    ShiftChildren(copy, dz);
                }
                objects.Add(copy);
            }
        }
        return scene.ToJsonString();
    }

    /// <summary>Copies are roots at the origin, so their children move (a root's own position may be a hub's).</summary>
    private static void ShiftChildren(JsonObject root, float dz)
    {
        // Only direct children are moved. One without a position is taken to be at the origin, so
        // in copy 2 it gets z 240, and one at z 15 gets 255.
        if (root["children"] is not JsonArray children)
        {
            return;
        }
        foreach (var child in children.OfType<JsonObject>())
        {
            var p = child["position"] as JsonArray;
            child["position"] = new JsonArray(p != null ? (float)p[0]! : 0f, p != null ? (float)p[1]! : 0f, (p != null ? (float)p[2]! : 0f) + dz);
        }
    }

    /// <summary>
    /// The rectangles are two-dimensional and their second number runs along z. Both corners move
    /// by the same amount, which keeps the size.
    /// </summary>
    private static void ShiftRects(JsonObject surface, float dz)
    {
        foreach (var component in surface["components"]!.AsArray().OfType<JsonObject>())
        {
            if (component["fields"]?["_rects"] is not JsonArray rects)
            {
                continue;
            }
            foreach (var rect in rects.OfType<JsonObject>())
            {
                foreach (var key in new[] { "_min", "_max" })
                {
                    var v = rect[key]!.AsArray();
                    rect[key] = new JsonArray((float)v[0]!, (float)v[1]! + dz);
                }
            }
        }
    }

    private static void Retarget(JsonNode node, string from, string to)
    {
        switch (node)
        {
            case JsonObject o:
                // The loop walks a snapshot because it assigns to the object on the way.
                foreach (var (key, value) in o.ToList())
                {
                    if (key == "ref" && value is JsonValue v && v.TryGetValue(out string? path) &&
                        (path == from || path.StartsWith(from + "/", StringComparison.Ordinal)))
                    {
                        o[key] = to + path[from.Length..];
                    }
                    else if (value != null)
                    {
                        Retarget(value, from, to);
                    }
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    if (item != null)
                    {
                        Retarget(item, from, to);
                    }
                }
                break;
        }
    }

    /// <summary>The tutorial marks carry ids of the original map; copies would confuse its targets.</summary>
    private static void DropTutorialMarks(JsonNode node)
    {
        if (node is JsonObject o)
        {
            if (o["components"] is JsonArray components)
            {
                // Runs backwards so that a removal does not shift entries still to be checked.
                for (int i = components.Count - 1; i >= 0; i--)
                {
                    if ((string?)components[i]?["type"] == "FtueInteractable")
                    {
                        components.RemoveAt(i);
                    }
                }
            }
            if (o["children"] is JsonArray children)
            {
                foreach (var child in children)
                {
                    if (child != null)
                    {
                        DropTutorialMarks(child);
                    }
                }
            }
        }
    }
}
