/*
 * Carries one array of entries for each asset kind plus two overall totals, and turns them into
 * text. The same class serves for a state and for a difference, where counts and totals are
 * signed; it does not know which it holds, so the caller passes asDiff. ToString writes the
 * summary lines first, then a detail section for each kind.
 */
using Platform;

public static partial class AssetLogger
{
    /// <summary>The loaded assets at one moment, or the change between two moments.</summary>
    public class Snapshot
    {
        /// <summary>
        /// Set at construction, before the arrays are gathered; a difference therefore bears the
        /// time of the comparison.
        /// </summary>
        public readonly DateTime _timeStamp = DateTime.Now;

        public AssetInfo_Texture[] _textureInfos = Array.Empty<AssetInfo_Texture>();
        public AssetInfo_Shader[] _shaderInfos = Array.Empty<AssetInfo_Shader>();
        public AssetInfo_AudioClip[] _audioInfos = Array.Empty<AssetInfo_AudioClip>();
        public AssetInfo_Mesh[] _meshInfos = Array.Empty<AssetInfo_Mesh>();
        public AssetInfo_Material[] _materialInfos = Array.Empty<AssetInfo_Material>();

        public int _pTotalSceneObjects { get; set; }

        /// <summary>
        /// Taken from LoadedAssets, not added up from the five arrays.
        /// </summary>
        public int _pTotalAssets { get; set; }

        public override string ToString() => ToString(false);

        public string ToString(bool asDiff = false)
        {
            // The builder is shared by all snapshots, so it is cleared first, and no entry's
            // ToString may use it while the report is being built.
            var sb = s_builder;
            sb.Clear();
            Summary(sb, nameof(Texture2D), _textureInfos, asDiff);
            Summary(sb, nameof(Shader), _shaderInfos, asDiff);
            Summary(sb, nameof(AudioClip), _audioInfos, asDiff);
            Summary(sb, nameof(Mesh), _meshInfos, asDiff);
            Summary(sb, nameof(Material), _materialInfos, asDiff);
            TotalLine(sb, nameof(SceneObject), _pTotalSceneObjects, asDiff);
            TotalLine(sb, "All", _pTotalAssets, asDiff);
            sb.Append('\n');
            Details(sb, nameof(Texture2D), _textureInfos, asDiff);
            Details(sb, nameof(Shader), _shaderInfos, asDiff);
            Details(sb, nameof(AudioClip), _audioInfos, asDiff);
            Details(sb, nameof(Mesh), _meshInfos, asDiff);
            Details(sb, nameof(Material), _materialInfos, asDiff);
            return sb.ToString();
        }

        private static void Summary<T>(System.Text.StringBuilder sb, string label, AssetInfo<T>[] infos, bool asDiff) where T : EngineObject
        {
            int count = 0;
            long memory = 0;
            foreach (var info in infos)
            {
                count += info._count;
                // Works for differences too: a count of -2 at 100 bytes each adds -200. Count and
                // memory get their signs separately, so +1 x 100 and -1 x 400 give a count of 0
                // but -300 bytes.
                memory += info._memSize * info._count;
            }
            sb.Append((label + ":").PadRight(12)).Append(' ').Append(FormatNumber(count, Number(count), asDiff ? 6 : 5, asDiff))
                .Append(" (").Append(FormatNumber(memory, MemSize(memory), 9, asDiff)).Append(")\n");
        }

        private static void TotalLine(System.Text.StringBuilder sb, string label, int count, bool asDiff)
        {
            // The longest label, "SceneObject:", fills the 12 columns exactly.
            sb.Append((label + ":").PadRight(12)).Append(' ').Append(FormatNumber(count, Number(count), asDiff ? 6 : 5, asDiff)).Append('\n');
        }

        private static void Details<T>(System.Text.StringBuilder sb, string label, AssetInfo<T>[] infos, bool asDiff) where T : EngineObject
        {
            // The heading is written even when the array is empty.
            sb.Append("---------------------------- ").Append(label).Append(" ----------------------------\n\n");
            foreach (var info in infos)
            {
                sb.Append(info.ToString(asDiff)).Append('\n');
            }
            sb.Append("\n\n");
        }
    }
}
