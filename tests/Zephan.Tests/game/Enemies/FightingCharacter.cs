using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.Enemies;

/// <summary>A character whose flags an enemy reads are set by the test, and which records the hits it takes.</summary>
public sealed class FightingCharacter : CharacterBase
{
    public bool _canTakeDamage = true;
    public int _strength = 7;
    public readonly List<int> _hitsTaken = new();

    public override bool _pCanTakeDamage => _canTakeDamage;

    public override int GetStrength() => _strength;

    public void SetHealth(float health) => _health = health;

    public void SetAttacking(bool isAttacking) => _pIsAttacking = isAttacking;

    public void SetInHub(bool isInHub)
    {
        Tile? tile = null;
        if (isInHub)
        {
            var go = new SceneObject("HubTile");
            go.SetActive(false);
            tile = go.AddComponent<Tile>();
            GameWorld.Set(tile, "_isHubTile", true);
        }
        _currentTile = tile;
    }

    public override void TakeDamage(int damage, Enemy? enemy)
    {
        _hitsTaken.Add(damage);
        base.TakeDamage(damage, enemy);
    }

    // Keeps the test's own numbers: no search, attack or animator of its own.
    protected override void Update()
    {
    }

    protected override void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null) => onComplete?.Invoke();

    public static FightingCharacter Make(Vector3 position)
    {
        var go = new SceneObject("Fighter");
        go.SetActive(false);
        go.Transform.Position = position;
        var c = go.AddComponent<FightingCharacter>();
        go.SetActive(true);
        c.SetHealth(100);
        return c;
    }
}
