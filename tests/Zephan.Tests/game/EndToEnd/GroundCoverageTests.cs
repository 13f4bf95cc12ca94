using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>The picture of the authored map has no holes: the drawn ground of every tile, open or locked (a locked
/// one is drawn too), covers all of its land whatever its neighbours' state, the rim stones run unbroken along
/// every coast, round outer corners and through inner ones, and turn no side in shade towards their tile, and the
/// moored ferry lies end to end with its pier.</summary>
public class GroundCoverageTests : ZephanTestBase
{
    private const float HALF = GlobalDefines.CHUNK_SIZE / 2f;
    // The rim stones' line and half width, from a tile's centre.
    private const float RIM_LINE = 7.1f;
    private const float RIM_HALF_WIDTH = 0.2f;
    // On a coast the ground runs on under the rim stones to their outer edge, so no stone stands over water.
    private const float COAST_REACH = RIM_LINE + RIM_HALF_WIDTH;
    private const float STEP = 0.1f;
    private const float ON_FACE = 1e-3f;
    private static readonly Vector3[] SIDES = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

    public GroundCoverageTests()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
    }

    private static Tile[] Tiles => EngineObject.FindObjectsOfType<Tile>(true);

    /// <summary>The top faces of a renderer's mesh in world space, as (x, z) triangles with their height.</summary>
    private static List<(Vector2 a, Vector2 b, Vector2 c, float y)> TopFaces(MeshRenderer renderer)
    {
        var faces = new List<(Vector2, Vector2, Vector2, float)>();
        var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null)
        {
            return faces;
        }
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float middle = renderer.Bounds.Center.Y;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(v[t[i]], m), b = Vector3.Transform(v[t[i + 1]], m), c = Vector3.Transform(v[t[i + 2]], m);
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f || MathF.Abs(n.Y) / n.Length() < 0.999f)
            {
                continue;
            }
            // Of the flat faces, the ones above the piece's middle are its top.
            Vector3 centre = (a + b + c) / 3f;
            if (centre.Y < middle)
            {
                continue;
            }
            faces.Add((new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z), centre.Y));
        }
        return faces;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 w) => (u.X - o.X) * (w.Y - o.Y) - (u.Y - o.Y) * (w.X - o.X);
        float area = Cross(a, b, c);
        if (MathF.Abs(area) < 1e-9f)
        {
            return false;
        }
        float s = MathF.Sign(area);
        // Inside or within ON_FACE of an edge: neighbouring faces share their edges exactly.
        float Edge(Vector2 u, Vector2 w) => s * Cross(u, w, p) / Vector2.Distance(u, w);
        return Edge(a, b) >= -ON_FACE && Edge(b, c) >= -ON_FACE && Edge(c, a) >= -ON_FACE;
    }

    /// <summary>The top faces at ground level of the tile's pieces that are shown now.</summary>
    private static List<(Vector2 a, Vector2 b, Vector2 c, float y)> GroundOf(Tile tile)
    {
        var faces = new List<(Vector2, Vector2, Vector2, float)>();
        foreach (var r in tile.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.SceneObject.ActiveInHierarchy)
            {
                faces.AddRange(TopFaces(r).Where(f => MathF.Abs(f.y) < 0.01f));
            }
        }
        return faces;
    }

    /// <summary>Grid samples from <paramref name="min"/> to <paramref name="max"/>, both ends always included.</summary>
    private static IEnumerable<float> Samples(float min, float max)
    {
        int n = (int)MathF.Ceiling((max - min) / STEP);
        for (int i = 0; i <= n; i++)
        {
            yield return i == n ? max : min + i * STEP;
        }
    }

    /// <summary>Every point of each tile's land is under one of its shown ground faces: to the seam on a side with
    /// a neighbour (open or not), to the rim's outer edge on a coast.</summary>
    private static void AssertTilesCoverTheirLand(string state)
    {
        var holes = new List<string>();
        foreach (var tile in Tiles)
        {
            var n = GameManager.GetTileNeighbours(tile);
            float Reach(int side) => n[side] != null ? HALF : COAST_REACH;
            var faces = GroundOf(tile);
            Vector3 c = tile._pPosition;
            foreach (float x in Samples(-Reach(3), Reach(1)))
            {
                foreach (float z in Samples(-Reach(2), Reach(0)))
                {
                    var p = new Vector2(c.X + x, c.Z + z);
                    if (!faces.Any(f => Inside(p, f.a, f.b, f.c)))
                    {
                        holes.Add($"{tile.SceneObject.Name} at ({p.X:F2}, {p.Y:F2})");
                        break;
                    }
                }
            }
        }
        Assert.True(holes.Count == 0, $"{state}: water shows through the ground: {string.Join("; ", holes.Take(12))}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(23)]
    public void TilesCoverTheirLandAsTheMapOpensTileByTile(int seed)
    {
        AssertTilesCoverTheirLand("at the start");
        var locked = Tiles.Where(t => !t._pIsUnlocked).OrderBy(t => t.SceneObject.Name, StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        if (seed != 0)
        {
            locked = locked.OrderBy(_ => random.Next()).ToList();
        }
        foreach (var tile in locked)
        {
            tile.Unlock(false);
            Frame();
            AssertTilesCoverTheirLand("after opening " + tile.SceneObject.Name);
        }
    }

    [Fact]
    public void TheRimRunsUnbrokenAlongEveryCoast()
    {
        // The rim stones of land tiles and the rails of bridges, wherever they hang in the hierarchy.
        var rims = new List<(Vector2 a, Vector2 b, Vector2 c, float y)>();
        foreach (var tile in Tiles)
        {
            foreach (var r in tile.GetComponentsInChildren<MeshRenderer>(true))
            {
                string name = r.SceneObject.Name;
                if (r.SceneObject.ActiveInHierarchy && (name.StartsWith("Rim", StringComparison.Ordinal) || name.StartsWith("Rail", StringComparison.Ordinal))
                    && ReferenceEquals(r.Transform.Parent, tile.Transform))
                {
                    rims.AddRange(TopFaces(r));
                }
            }
        }
        var gaps = new List<string>();
        foreach (var tile in Tiles)
        {
            var n = GameManager.GetTileNeighbours(tile);
            for (int side = 0; side < 4; side++)
            {
                if (n[side] != null)
                {
                    continue;
                }
                Vector3 outward = SIDES[side];
                // Along the coast, each end: an outer corner when the next side is a coast too (the rim turns there),
                // a straight run on when the neighbour that way has the same coast, else an inner corner (the rim
                // goes on into the corner of the neighbour's neighbour).
                float EndOf(int across)
                {
                    var beside = n[across];
                    if (beside == null)
                    {
                        return RIM_LINE;
                    }
                    var besideNeighbours = GameManager.GetTileNeighbours(beside);
                    return besideNeighbours[side] == null ? HALF : GlobalDefines.CHUNK_SIZE - RIM_LINE;
                }
                int right = (side + 1) % 4, left = (side + 3) % 4;
                Vector3 along = SIDES[right];
                float from = -EndOf(left), to = EndOf(right);
                foreach (float u in Samples(from, to))
                {
                    Vector3 at = tile._pPosition + outward * RIM_LINE + along * u;
                    var p = new Vector2(at.X, at.Z);
                    if (!rims.Any(f => Inside(p, f.a, f.b, f.c)))
                    {
                        gaps.Add($"{tile.SceneObject.Name} side {side} at ({p.X:F2}, {p.Y:F2})");
                        break;
                    }
                }
            }
        }
        Assert.True(gaps.Count == 0, "the rim stops short: " + string.Join("; ", gaps));
    }

    /// <summary>Whether the point lies inside one of the tile's shown box pieces other than <paramref name="but"/>.</summary>
    private static bool InsideAnotherBox(Tile tile, MeshRenderer but, Vector3 p)
    {
        foreach (var r in tile.GetComponentsInChildren<MeshRenderer>(true))
        {
            var filter = r.GetComponent<MeshFilter>();
            if (r == but || !r.SceneObject.ActiveInHierarchy || filter == null || filter.Primitive != EPrimitiveType.Cube
                || !Matrix4x4.Invert(r.Transform.LocalToWorldMatrix, out var toLocal))
            {
                continue;
            }
            Vector3 q = Vector3.Transform(p, toLocal);
            if (MathF.Abs(q.X) <= 0.5f && MathF.Abs(q.Y) <= 0.5f && MathF.Abs(q.Z) <= 0.5f)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void NoRimTurnsAWallInTheSunsShadeTowardsItsTile()
    {
        // A rim stone's side in shade, facing into its tile, draws a dark line between the grass and the stone's
        // top, a crack to the eye; the follow camera, south of what it frames, sees every side but the north ones.
        Vector3 toSun = -EngineObject.FindObjectsOfType<Light>(true).Single().Transform.Forward;
        Vector3 view = GameManager._pFollowCamTrans!.Forward;
        var cracks = new List<string>();
        foreach (var tile in Tiles)
        {
            foreach (var rim in tile.GetComponentsInChildren<MeshRenderer>(true))
            {
                var mesh = rim.GetComponent<MeshFilter>()?.SharedMesh;
                if (!rim.SceneObject.ActiveInHierarchy || mesh == null || !rim.SceneObject.Name.StartsWith("Rim", StringComparison.Ordinal)
                    || !ReferenceEquals(rim.Transform.Parent, tile.Transform))
                {
                    continue;
                }
                Matrix4x4 m = rim.Transform.LocalToWorldMatrix;
                var v = mesh.Vertices;
                var t = mesh.Triangles;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    Vector3 a = Vector3.Transform(v[t[i]], m), b = Vector3.Transform(v[t[i + 1]], m), c = Vector3.Transform(v[t[i + 2]], m);
                    Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    Vector3 centre = (a + b + c) / 3f;
                    Vector3 inward = tile._pPosition - centre;
                    inward.Y = 0f;
                    bool facesTile = MathF.Abs(n.Y) < 0.01f && Vector3.Dot(n, Vector3.Normalize(inward)) > 0.9f;
                    if (!facesTile || Vector3.Dot(n, view) > 0.3f || Vector3.Dot(n, toSun) > 0.05f)
                    {
                        continue;
                    }
                    for (int u = 1; u < 10; u++)
                    {
                        for (int w = 1; u + w < 10; w++)
                        {
                            Vector3 p = a + (b - a) * (u / 10f) + (c - a) * (w / 10f);
                            if (p.Y > 0.02f && !InsideAnotherBox(tile, rim, p + n * 0.01f))
                            {
                                cracks.Add($"{tile.SceneObject.Name} {rim.SceneObject.Name} at ({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
                                goto nextRim;
                            }
                        }
                    }
                }
            nextRim:;
            }
        }
        Assert.True(cracks.Count == 0, "a rim's shaded side shows as a dark crack: " + string.Join("; ", cracks));
    }

    /// <summary>The x-z extent and height of a piece's top, at rest.</summary>
    private static (float minX, float maxX, float minZ, float maxZ, float y) TopOf(MeshRenderer renderer)
    {
        var faces = TopFaces(renderer);
        Assert.True(faces.Count > 0, renderer.SceneObject.Name + " has no flat top");
        var xs = faces.SelectMany(f => new[] { f.a.X, f.b.X, f.c.X }).ToArray();
        var zs = faces.SelectMany(f => new[] { f.a.Y, f.b.Y, f.c.Y }).ToArray();
        return (xs.Min(), xs.Max(), zs.Min(), zs.Max(), faces.Max(f => f.y));
    }

    /// <summary>The moored raft and the pier of its dock read as one boardwalk: the pier runs out to the raft's
    /// near end, as wide and as high, and no post of the dock stands in the raft.</summary>
    private static void AssertRaftMeetsPier(Boat boat, string when)
    {
        var visual = boat.Transform.Find("Visual")!;
        // Measured at rest: the roll is the ferry's own bobbing, not how it lies at the pier.
        visual.LocalRotation = Quaternion.Identity;
        var hull = visual.Find("Hull")!.GetComponent<MeshRenderer>()!;
        var dock = EngineObject.FindObjectsOfType<BoatDock>(true)
            .OrderBy(d => Vector3.DistanceSquared(d.Transform.Position, boat.Transform.Position)).First();
        var pier = dock.Transform.Find("Pier")!.GetComponent<MeshRenderer>()!;
        var raft = TopOf(hull);
        var walk = TopOf(pier);
        string at = $"{when} at {dock.SceneObject.Name}: raft x {raft.minX:F2}..{raft.maxX:F2} z {raft.minZ:F2}..{raft.maxZ:F2} y {raft.y:F3}, " +
            $"pier x {walk.minX:F2}..{walk.maxX:F2} z {walk.minZ:F2}..{walk.maxZ:F2} y {walk.y:F3}";
        Assert.True(MathF.Abs(raft.y - walk.y) < 0.01f, "the raft's deck and the pier stand at two heights " + at);
        Assert.True(MathF.Abs(raft.minX - walk.minX) < 0.02f && MathF.Abs(raft.maxX - walk.maxX) < 0.02f, "the raft and the pier are not as wide, side by side " + at);
        // The pier comes from the shore (north) and ends where the raft begins: no board over the other, no water between.
        Assert.True(MathF.Abs(walk.minZ - raft.maxZ) < 0.02f, "the pier does not end where the raft begins " + at);
        foreach (var post in dock.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != pier))
        {
            var b = post.Bounds;
            bool inRaft = b.Max.X > raft.minX && b.Min.X < raft.maxX && b.Max.Z > raft.minZ && b.Min.Z < raft.maxZ;
            Assert.False(inRaft, $"{post.SceneObject.Name} stands in the raft " + at);
        }
    }

    [Fact]
    public void TheFerryLiesEndToEndWithThePierBeforeAndAfterACrossing()
    {
        var boat = EngineObject.FindObjectOfType<Boat>()!;
        AssertRaftMeetsPier(boat, "moored at the start");

        boat.OnInteractPressed();
        for (int i = 0; i < 120 * 60 && (Boat._pIsInBoat || GameManager._pPlayer!._pIsInBoat); i++)
        {
            Frame();
        }
        Assert.False(Boat._pIsInBoat, "the crossing never ended");
        // The raft comes to rest at the far dock.
        Frames(120);
        AssertRaftMeetsPier(boat, "at the landing");
    }
}
