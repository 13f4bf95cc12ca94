/*
 * Holds what the report keeps about a group of alike assets: a name, the size of one and a count.
 * Init fills the entry from the first asset, DoesAssetBelong then decides which further assets
 * raise the count, and Matches pairs entries of two snapshots. A subclass has to compare the same
 * properties in both tests, or grouping and differences would disagree.
 */
using Platform;

public static partial class AssetLogger
{
    /// <summary>Identical loaded assets of one kind, counted; the size is that of the first one found.</summary>
    public abstract class AssetInfo<T> : IComparable<AssetInfo<T>> where T : EngineObject
    {
        public string _name = string.Empty;
        public long _memSize;
        public int _count = 1;

        public override string ToString() => ToString(false);

        public virtual void Init(T asset)
        {
            _name = asset.Name;
            _memSize = LoadedAssets.GetRuntimeMemorySize(asset);
        }

        public abstract bool DoesAssetBelong(T asset);

        public abstract bool Matches(AssetInfo<T> other);

        /// <summary>Largest total (size for comparison times count) first.</summary>
        public virtual int CompareTo(AssetInfo<T>? other)
        {
            if (other is null)
            {
                return -1;
            }
            // The swapped operands give descending order: 3 x 100 bytes precedes 1 x 200. Counts
            // in a difference can be negative, so growth comes first and losses last.
            return (other.SizeForComparison * other._count).CompareTo(SizeForComparison * _count);
        }

        public abstract AssetInfo<T> GetClone();

        public abstract string ToString(bool asDiff);

        public virtual double SizeForComparison => _memSize;

        public string NameString => "name: " + (string.IsNullOrEmpty(_name) ? "[no name]" : _name);

        /// <summary>
        /// Copies the shared fields only; the subclass passes in an object already holding its own.
        /// </summary>
        protected AssetInfo<T> ProcessGetClone(AssetInfo<T> clone)
        {
            clone._count = _count;
            clone._name = _name;
            clone._memSize = _memSize;
            return clone;
        }

        public string GetCountString(bool asDiff) =>
            FormatNumber(_count, Number(_count) + " x", asDiff ? 6 : 5, asDiff);

        /// <summary>One asset's size: never a change, so never marked.</summary>
        public string GetMemSizeString() => MemSize(_memSize).PadLeft(9);

        protected string LineStart(bool asDiff) => GetCountString(asDiff) + " " + GetMemSizeString();
    }
}
