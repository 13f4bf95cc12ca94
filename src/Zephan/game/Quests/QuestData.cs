using Platform;

/// <summary>One quest: up to three item requests of different kinds, its rewards and the wait before it starts.</summary>
[Serializable]
public class QuestData
{
    [SerializeField] public ItemStack?[] _itemRequests = Array.Empty<ItemStack?>();
    [SerializeField] public int _xpReward;
    [SerializeField] public int _coinReward;
    [SerializeField] public float _nextQuestDelay;

    public ItemStack?[] _pItemRequests => _itemRequests ??= Array.Empty<ItemStack?>();
}
