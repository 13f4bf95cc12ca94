namespace Kestrel.Analytics
{
    /// <summary>Items and currencies of a reward or a purchase.</summary>
    [Serializable]
    public sealed class Product
    {
        public List<string> items = new();
        public Dictionary<string, int> virtualCurrencies = new();
    }
}
