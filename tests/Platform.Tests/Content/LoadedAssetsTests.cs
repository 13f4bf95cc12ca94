/*
 * Checks the registry of live engine objects: what it lists and counts, when unreferenced assets
 * leave it, and how it estimates their size. The release tests create textures that nothing refers
 * to, trigger a release directly or through Resources, and compare counts from before and after.
 * The size tests compare estimates with figures worked out from the data.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Tests.Content;

public sealed class LoadedAssetsTests : EngineTestBase
{
    public LoadedAssetsTests()
    {
        // Clears leftovers of earlier tests, which could otherwise be released in the middle of a
        // test and shift its counts.
        LoadedAssets.ReleaseUnreferenced();
    }

    /// <summary>
    /// Without inlining, no reference to these textures can linger in the caller's stack frame and
    /// keep them alive through the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbageTextures(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _ = new Texture2D(2, 2) { Name = "garbage" };
        }
    }

    [Fact]
    public void Objects_are_listed_by_type_until_destroyed_or_released()
    {
        var kept = new Texture2D(1, 1) { Name = "kept" };
        var gone = new Texture2D(1, 1) { Name = "gone" };
        var obj = new SceneObject("A");
        // This total is taken before the garbage is made, so the three textures add and then
        // remove themselves, and only the destroyed one is missing at the end.
        int all = LoadedAssets.CountAll();
        int textures = LoadedAssets.Count(typeof(Texture2D));
        MakeGarbageTextures(3);
        Assert.Equal(textures + 3, LoadedAssets.Count(typeof(Texture2D)));

        EngineObject.DestroyImmediate(gone);
        LoadedAssets.ReleaseUnreferenced();

        Assert.Equal(new[] { "kept" }, LoadedAssets.FindAll<Texture2D>().Select(t => t.Name).Where(n => n is "kept" or "gone" or "garbage"));
        // The object and its transform stay; the destroyed texture leaves the total.
        Assert.Equal(all - 1, LoadedAssets.CountAll());
        Assert.Contains(obj, LoadedAssets.FindAll<SceneObject>());
        // Without this the runtime could treat the texture as unreachable before the release,
        // since the variable is not used again.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void An_unload_request_completes_with_the_counts_already_final()
    {
        MakeGarbageTextures(4);
        int before = LoadedAssets.Count(typeof(Texture2D));
        // Starts as null, so the final comparison also fails if the callback never ran within the
        // single frame.
        int? after = null;
        Resources.UnloadUnusedAssets().Completed += _ => after = LoadedAssets.Count(typeof(Texture2D));

        Frame();

        Assert.Equal(before - 4, after);
    }

    /// <summary>
    /// Worked out beyond the overhead: the texture takes 4 * 2 * 4 = 32 bytes, the mesh 36 + 36 +
    /// 12 = 84, the clip 10 * 2 * 2 = 40 and the text 3 + 6 = 9. The shader is a flat estimate.
    /// </summary>
    public static TheoryData<string, long> SizeCases => new()
    {
        { "texture 4x2", LoadedAssets.OBJECT_OVERHEAD + 4 * 2 * 4 },
        { "mesh 3 vertices, normals, 1 triangle", LoadedAssets.OBJECT_OVERHEAD + 3 * 12 + 3 * 12 + 3 * 4 },
        { "stereo clip of 10 samples", LoadedAssets.OBJECT_OVERHEAD + 10 * 2 * 2 },
        { "shader", LoadedAssets.SHADER_SIZE_ESTIMATE },
        { "text of 3 letters", LoadedAssets.OBJECT_OVERHEAD + 3 + 3 * 2 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Sizes_are_estimated_from_the_data(string kind, long bytes)
    {
        EngineObject asset = kind switch
        {
            "texture 4x2" => new Texture2D(4, 2),
            "mesh 3 vertices, normals, 1 triangle" => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[3], Triangles = new[] { 0, 1, 2 } },
            "stereo clip of 10 samples" => AudioClip.Create("c", 10, 2, 8000),
            "shader" => Shader.Find(Shader.DEBUG_DRAW)!,
            _ => new TextResource("t", "abc"),
        };
        Assert.Equal(bytes, LoadedAssets.GetRuntimeMemorySize(asset));
    }

    [Fact]
    public void Data_assets_are_sized_by_their_fields()
    {
        var small = new SampleData { _values = new int[10] };
        var large = new SampleData { _values = new int[1000] };
        // Subtracting the two sizes cancels whatever both share, leaving 990 more ints of 4 bytes,
        // or 3960 bytes.
        Assert.Equal(990 * 4, LoadedAssets.GetRuntimeMemorySize(large) - LoadedAssets.GetRuntimeMemorySize(small));
    }

    private sealed class SampleData : DataAsset
    {
        public int[] _values = Array.Empty<int>();
    }
}
