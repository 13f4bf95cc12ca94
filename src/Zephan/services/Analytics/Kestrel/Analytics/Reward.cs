namespace Kestrel.Analytics
{
    /// <summary>What a level complete may grant (the game passes none).</summary>
    [Serializable]
    public sealed class Reward
    {
        public string? rewardName;
        public Product? rewardProducts;
    }
}
