/*
 * Checks the snapshots AssetLogger takes of loaded assets, the differences between them and the
 * text reports made from both. A typical test saves a snapshot in a numbered slot, creates or
 * changes assets, and asks for the difference with that slot. Saved slots are static, so they are
 * cleared before and after each test. Expected sizes are exact, which ties these tests to the size
 * formulas of the logger.
 */
using Platform;

namespace Zephan.Tests.Diagnostics;

public sealed class AssetLoggerTests : ZephanTestBase
{
    private const string RED = "#FF0000";
    private const string WHITE = "#FFFFFF";
    private const string GREY = "#7F7F7F";

    // Keeps the test's assets alive: the registry holds them only weakly.
    private readonly List<EngineObject> _held = new();

    public AssetLoggerTests()
    {
        AssetLogger.ClearSavedSnapshots();
        // Assets left over from earlier tests could otherwise be collected between two snapshots
        // and show up as removed.
        LoadedAssets.ReleaseUnreferenced();
    }

    public override void Dispose()
    {
        AssetLogger.ClearSavedSnapshots();
        base.Dispose();
    }

    /// <summary>
    /// Returns its argument so that an asset can be created, kept and used in one expression.
    /// </summary>
    private T Hold<T>(T obj) where T : EngineObject
    {
        _held.Add(obj);
        return obj;
    }

    private static Mesh MakeMesh(string name, int vertices)
    {
        var mesh = new Mesh { Name = name };
        // The vertices stay at zero, as the entries show their number and not their positions.
        mesh.Vertices = new System.Numerics.Vector3[vertices];
        return mesh;
    }

    [Fact]
    public void Identical_assets_form_one_counted_entry_sized_by_the_first()
    {
        AssetLogger.SaveSnapshot(0);
        Hold(new Texture2D(4, 4) { Name = "T" });
        Hold(new Texture2D(4, 4) { Name = "T" });
        Hold(new Texture2D(2, 2) { Name = "" });

        var diff = AssetLogger.GetDiffWithSavedSnapshot(0)!;

        var grouped = Assert.Single(diff._textureInfos, i => i._name == "T");
        // The size is that of one texture, not of the group: 24 bytes plus 4 x 4 pixels of 4 bytes
        // is 88.
        Assert.Equal((2, 24 + 64L), (grouped._count, grouped._memSize));
        Assert.Equal(
            $"<color={RED}>  +2 x</color>   88.0 B  Texture2D         4*4    format: RGBA32         name: T",
            grouped.ToString(true));
        Assert.Equal("  1 x   40.0 B  Texture2D         2*2    format: RGBA32         name: [no name]",
            diff._textureInfos.Single(i => i._name == "").ToString(false));
        string report = diff.ToString(true);
        // 88 x 2 + 40 bytes added.
        Assert.StartsWith($"Texture2D:   <color={RED}>    +3</color> (<color={RED}>+216.0 B </color>)\n", report);
        // The line break right after the count shows that the total line carries no byte sum.
        Assert.Contains($"All:         <color={RED}>    +3</color>\n", report);
    }

    [Fact]
    public void A_difference_right_after_saving_lists_no_entries_and_grey_zeros()
    {
        Hold(MakeMesh("M", 3));
        AssetLogger.SaveSnapshot(0);

        string report = AssetLogger.GetDiffWithSavedSnapshot(0)!.ToString(true);

        string[] lines = report.Split('\n');
        // The summary ends at the first blank line, so this counts its seven lines.
        Assert.Equal(7, lines.TakeWhile(l => l.Length > 0).Count());
        Assert.All(lines.Take(7), l => Assert.Contains($"<color={GREY}>    ±0</color>", l));
        Assert.Contains($"Mesh:        <color={GREY}>    ±0</color> (<color={GREY}>  ±0.0 B </color>)", report);
        Assert.Equal(new[] { "---------------------------- Texture2D ----------------------------", "", "", "" }, lines.Skip(8).Take(4));
    }

    [Fact]
    public void A_changed_asset_shows_as_one_removed_and_one_added_entry()
    {
        var mesh = Hold(MakeMesh("Grid", 3));
        AssetLogger.SaveSnapshot(1);
        // The object stays the same, but its vertex count is part of what identifies an entry. The
        // old state therefore no longer matches and counts as removed, at 24 + 3 x 12 = 60 bytes,
        // while the new one counts as added, at 24 + 5 x 12 = 84.
        mesh.Vertices = new System.Numerics.Vector3[5];

        var lines = AssetLogger.GetDiffWithSavedSnapshot(1)!._meshInfos.Select(i => i.ToString(true)).ToList();

        Assert.Equal(2, lines.Count);
        Assert.Contains($"<color={WHITE}>  -1 x</color>   60.0 B  vertexCount: 3     subMeshCount: 1    name: Grid", lines);
        Assert.Contains($"<color={RED}>  +1 x</color>   84.0 B  vertexCount: 5     subMeshCount: 1    name: Grid", lines);
    }

    [Fact]
    public void Audio_entries_are_ordered_by_length_times_count_and_lines_follow_their_columns()
    {
        AssetLogger.SaveSnapshot(0);
        // Long but small in memory (8 Hz), against short but large.
        Hold(AudioClip.Create("long", 80, 1, 8));
        // This clip lasts 1 second against 10 for the other, yet has 88200 samples over its two
        // channels against 80. Ordering by memory would put it first.
        Hold(AudioClip.Create("short", 44100, 2, 44100));
        Hold(new Material { Name = "Mat" });

        var diff = AssetLogger.GetDiffWithSavedSnapshot(0)!;

        Assert.Equal(new[] { "long", "short" }, diff._audioInfos.Select(i => i._name));
        Assert.Equal("  1 x  184.0 B  length: 10     channels: 1 loadType: DecompressOnLoad   name: long", diff._audioInfos[0].ToString(false));
        string material = diff._materialInfos.Single(i => i._name == "Mat").ToString(false);
        // The shader column starts at a fixed place: the 3 letters of the name and 41 spaces fill
        // 44 characters.
        Assert.Matches(@"^  1 x +[0-9.]+ B  passCount: 1  name: Mat {41} shader: Standard$", material);
    }

    [Fact]
    public void A_plain_report_carries_no_markup_and_no_signs()
    {
        Hold(new Texture2D(8, 8) { Name = "Plain" });

        string report = AssetLogger.CreateSnapshot().ToString();

        Assert.DoesNotContain("<color", report);
        Assert.DoesNotContain("±", report);
        Assert.DoesNotContain("+", report);
        // The count and size are matched by shape alone, because a full snapshot may hold textures
        // besides the one made here.
        Assert.Matches(@"^Texture2D:   [ 0-9]{5} \( {0,8}[0-9.]+ [KMGT]?B *\)\n", report);
        Assert.Contains("\nSceneObject: ", report);
        Assert.Contains("  1 x  280.0 B  Texture2D         8*8    format: RGBA32         name: Plain\n", report);
    }

    [Fact]
    public void Slots_grow_on_demand_and_empty_ones_give_no_difference()
    {
        AssetLogger.SaveSnapshot(4);

        Assert.NotNull(AssetLogger.GetSavedSnapshot(4));
        // Saving to slot 4 creates the slots below it, but they stay empty. Empty slots, a
        // negative index and one past the end give null instead of throwing.
        Assert.All(new[] { -1, 2, 3, 5 }, i =>
        {
            Assert.Null(AssetLogger.GetSavedSnapshot(i));
            Assert.Null(AssetLogger.GetDiffWithSavedSnapshot(i));
        });
    }
}
