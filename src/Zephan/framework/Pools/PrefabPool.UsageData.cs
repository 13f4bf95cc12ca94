public partial class PrefabPool
{
    public class UsageData
    {
        /// <summary>The lowest free count seen after any allocation.</summary>
        public int _minFreeCount;

        public int _growCount;
    }
}
