/*
 * Stands in for a fighter in tests: health, damage permission and the creative flag are set
 * directly, and a push-back is only counted and stored, so its completion callback waits until a
 * test invokes it.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game;

/// <summary>A concrete character that records its push-backs and lets a test set its health and data.</summary>
public sealed class TestCharacter : CharacterBase
{
    public int _pushBacks;
    public Vector3 _lastPushDirection;
    public Action? _pendingPushComplete;
    public bool _canTakeDamage = true;

    public override bool _pCanTakeDamage => _canTakeDamage;

    public override int GetStrength() => 7;

    public void SetHealth(float health) => _health = health;

    public void SetCreative(bool isCreative) => _isUsedByCreative = isCreative;

    public void FireAttackEvent() => OnAttack();

    public void FindClosestEnemy() => UpdateFindClosestEnemy();

    protected override void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null)
    {
        _pushBacks++;
        _lastPushDirection = direction;
        _pendingPushComplete = onComplete;
    }

    public static TestCharacter Make(CharacterData? data, Vector3 position)
    {
        var go = new SceneObject("Bot");
        // Stays inactive until _data is set, so whatever activation runs finds the data in place.
        go.SetActive(false);
        go.Transform.Position = position;
        var c = go.AddComponent<TestCharacter>();
        GameWorld.Set(c, "_data", data);
        go.SetActive(true);
        // Comes after activation, so 100 is the health the caller gets.
        c.SetHealth(100);
        return c;
    }
}
