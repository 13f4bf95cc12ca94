/*
 * Builds snapshots by asking LoadedAssets for each kind and offering every asset to the groups
 * found so far. SaveSnapshot puts one in a slot; GetDiffWithSavedSnapshot later takes a fresh one
 * and pairs the groups of both through Matches. The slot has to be filled first, and the result
 * printed with ToString(true) to show signs and colours. Entries hold names and numbers, not the
 * assets, so a saved snapshot does not itself keep assets referenced.
 */
using System.Globalization;
using System.Text;
using Platform;

/// <summary>Snapshots of the loaded textures, shaders, audio clips, meshes and materials, grouped into counted
/// entries and written as a fixed-column report; snapshots saved in numbered slots give a report of differences
/// with signed, coloured counts. For finding leaks and bloat during development.</summary>
public static partial class AssetLogger
{
    /// <summary>
    /// The index is the slot number; a null entry is a slot that holds no snapshot.
    /// </summary>
    private static readonly List<Snapshot?> _savedSnapshots = new();
    private static readonly StringBuilder s_builder = new();

    private static readonly string COLOUR_POSITIVE = new Color(1f, 0f, 0f, 1f).ToRGBHash();
    private static readonly string COLOUR_NEGATIVE = new Color(1f, 1f, 1f, 1f).ToRGBHash();
    private static readonly string COLOUR_ZERO = new Color(0.5f, 0.5f, 0.5f, 1f).ToRGBHash();

    public static Snapshot CreateSnapshot()
    {
        var snapshot = new Snapshot
        {
            _textureInfos = GetAssetInfos<Texture2D, AssetInfo_Texture>(),
            _shaderInfos = GetAssetInfos<Shader, AssetInfo_Shader>(),
            _audioInfos = GetAssetInfos<AudioClip, AssetInfo_AudioClip>(),
            _meshInfos = GetAssetInfos<Mesh, AssetInfo_Mesh>(),
            _materialInfos = GetAssetInfos<Material, AssetInfo_Material>(),
        };
        snapshot._pTotalSceneObjects = CountSceneObjects();
        snapshot._pTotalAssets = LoadedAssets.CountAll();
        return snapshot;
    }

    public static void SaveSnapshot(int index)
    {
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "a snapshot slot is 0 or more");
        }
        // Assigning past the end of a list throws, so slot 3 needs at least four entries first. An
        // earlier snapshot in the slot is replaced.
        _savedSnapshots.SetCountAtLeast(index + 1);
        _savedSnapshots[index] = CreateSnapshot();
    }

    /// <summary>
    /// Unlike SaveSnapshot, a negative or too large index is answered with null instead of an
    /// exception.
    /// </summary>
    public static Snapshot? GetSavedSnapshot(int index) =>
        index >= 0 && index < _savedSnapshots.Count ? _savedSnapshots[index] : null;

    /// <summary>
    /// Returns null when the slot is empty. Values are present minus saved, so 100 objects then and
    /// 90 now give -10; the saved snapshot stays as it was and can be compared again.
    /// </summary>
    public static Snapshot? GetDiffWithSavedSnapshot(int savedSnapshotIndex)
    {
        var saved = GetSavedSnapshot(savedSnapshotIndex);
        if (saved == null)
        {
            return null;
        }
        var present = CreateSnapshot();
        var diff = new Snapshot
        {
            _textureInfos = GetDifference<Texture2D, AssetInfo_Texture>(saved._textureInfos, present._textureInfos),
            _shaderInfos = GetDifference<Shader, AssetInfo_Shader>(saved._shaderInfos, present._shaderInfos),
            _audioInfos = GetDifference<AudioClip, AssetInfo_AudioClip>(saved._audioInfos, present._audioInfos),
            _meshInfos = GetDifference<Mesh, AssetInfo_Mesh>(saved._meshInfos, present._meshInfos),
            _materialInfos = GetDifference<Material, AssetInfo_Material>(saved._materialInfos, present._materialInfos),
        };
        diff._pTotalSceneObjects = CountSceneObjects() - saved._pTotalSceneObjects;
        diff._pTotalAssets = LoadedAssets.CountAll() - saved._pTotalAssets;
        return diff;
    }

    /// <summary>Tests start from empty slots.</summary>
    internal static void ClearSavedSnapshots() => _savedSnapshots.Clear();

    private static int CountSceneObjects() => LoadedAssets.Count(typeof(SceneObject));

    private static TInfo[] GetAssetInfos<TAsset, TInfo>()
        where TAsset : EngineObject
        where TInfo : AssetInfo<TAsset>, new()
    {
        var infos = new List<TInfo>();
        foreach (var asset in LoadedAssets.FindAll<TAsset>())
        {
            if (!TryAddAssetToAssetInfo(infos, asset))
            {
                // A new entry starts with a count of 1, which already stands for this asset; three
                // alike textures end as one entry counting 3.
                var info = new TInfo();
                info.Init(asset);
                infos.Add(info);
            }
        }
        // Sorting has to wait until counting is done, because the order depends on the counts.
        infos.Sort((a, b) => a.CompareTo(b));
        return infos.ToArray();
    }

    /// <summary>
    /// Stops at the first group that accepts the asset. A group is only added when none accepts, so
    /// an asset is counted once.
    /// </summary>
    private static bool TryAddAssetToAssetInfo<TAsset, TInfo>(List<TInfo> infos, TAsset asset)
        where TAsset : EngineObject
        where TInfo : AssetInfo<TAsset>
    {
        foreach (var info in infos)
        {
            if (info.DoesAssetBelong(asset))
            {
                info._count++;
                return true;
            }
        }
        return false;
    }

    private static TInfo[] GetDifference<TAsset, TInfo>(TInfo[] assetInfosOld, TInfo[] assetInfosNew)
        where TAsset : EngineObject
        where TInfo : AssetInfo<TAsset>
    {
        var result = new List<TInfo>();
        foreach (var old in assetInfosOld)
        {
            var match = GetAssetInfoThatMatches<TAsset, TInfo>(assetInfosNew, old);
            // A group that has vanished counts as 0 now: 5 before and none now gives -5, 5 and 3
            // give -2, and equal counts are left out. A change in memory size alone yields no
            // entry.
            int n = match == null ? 0 : match._count;
            if (n != old._count)
            {
                // The clone keeps the saved entry's own count intact for later comparisons. The
                // cast relies on each GetClone returning its own class, which a new kind must do
                // as well.
                var clone = (TInfo)old.GetClone();
                clone._count = n - old._count;
                result.Add(clone);
            }
        }
        foreach (var present in assetInfosNew)
        {
            // Groups present on both sides were settled by the first loop; only new ones are added
            // here, with their full count as the increase.
            if (GetAssetInfoThatMatches<TAsset, TInfo>(assetInfosOld, present) == null)
            {
                result.Add((TInfo)present.GetClone());
            }
        }
        // Puts the largest growth at the top and the largest loss at the bottom.
        result.Sort((a, b) => a.CompareTo(b));
        return result.ToArray();
    }

    private static TInfo? GetAssetInfoThatMatches<TAsset, TInfo>(TInfo[] infos, TInfo other)
        where TAsset : EngineObject
        where TInfo : AssetInfo<TAsset>
    {
        foreach (var info in infos)
        {
            if (info.Matches(other))
            {
                return info;
            }
        }
        return null;
    }

    /// <summary>The member name of a texture's format, or empty for a kind without one.</summary>
    private static string GetTextureFormat(EngineObject? texture) => texture switch
    {
        Texture2D t => t.Format.ToString(),
        _ => string.Empty,
    };

    private static string GetNumberString(string text, int width) => text.PadLeft(width);

    /// <summary>"+" before a positive number, "±" before zero; padded, then coloured red, white or grey.</summary>
    private static string FormatNumberAsDiff(double value, string text, int width)
    {
        // A negative number gets no prefix because its text is expected to bring its own minus
        // sign.
        string prefix = value > 0 ? "+" : value < 0 ? string.Empty : "±";
        string colour = value > 0 ? COLOUR_POSITIVE : value < 0 ? COLOUR_NEGATIVE : COLOUR_ZERO;
        // Padding comes before the tags are added, since their characters would otherwise use up
        // the width and break the columns.
        return "<color=" + colour + ">" + (prefix + text).PadLeft(width) + "</color>";
    }

    /// <summary>
    /// The value only selects sign and colour; what is printed is the text. Width is a minimum, so
    /// longer text is not cut.
    /// </summary>
    private static string FormatNumber(double value, string text, int width, bool asDiff) =>
        asDiff ? FormatNumberAsDiff(value, text, width) : GetNumberString(text, width);

    private static string MemSize(long bytes) => Utils.MemSizeToString(bytes, "0.0", 2);

    private static string Number(int n) => n.ToString(CultureInfo.CurrentCulture);
}
