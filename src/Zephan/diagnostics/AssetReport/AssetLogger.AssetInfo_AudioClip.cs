/*
 * Groups audio clips by name, length and channel count, and prints them with their load type. Init
 * copies these values from the first clip of a group, so the load type shown is that clip's, even
 * if later members differ. The inherited ordering is kept, but it works on seconds instead of
 * bytes.
 */
using System.Globalization;
using Platform;

public static partial class AssetLogger
{
    public class AssetInfo_AudioClip : AssetInfo<AudioClip>
    {
        public float _length;
        public int _channels;
        public EAudioClipLoadType _loadType;

        public override void Init(AudioClip asset)
        {
            base.Init(asset);
            _length = asset.Length;
            _channels = asset.Channels;
            _loadType = asset.LoadType;
        }

        // The load type is not compared.
        public override bool DoesAssetBelong(AudioClip asset) =>
            asset.Length == _length && asset.Channels == _channels && asset.Name == _name;

        /// <summary>
        /// Lengths are compared exactly, without tolerance, as in DoesAssetBelong; both sides are
        /// copies of clip values, not computed results.
        /// </summary>
        public override bool Matches(AssetInfo<AudioClip> other) =>
            other is AssetInfo_AudioClip a && a._channels == _channels && a._length == _length && a._name == _name;

        /// <summary>
        /// The load type is copied for display, although it plays no part in matching.
        /// </summary>
        public override AssetInfo<AudioClip> GetClone() =>
            ProcessGetClone(new AssetInfo_AudioClip { _length = _length, _channels = _channels, _loadType = _loadType });

        /// <summary>Clips are ordered by playing time, not by memory.</summary>
        public override double SizeForComparison => _length;

        public override string ToString(bool asDiff) =>
            LineStart(asDiff) + " length: " + _length.ToString("0.##", CultureInfo.CurrentCulture).PadRight(6) + " channels: "
            + Number(_channels) + " loadType: " + _loadType.ToString().PadRight(18) + " " + NameString;
    }
}
