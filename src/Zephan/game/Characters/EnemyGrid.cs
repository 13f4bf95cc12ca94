using System.Numerics;
using Platform;

/// <summary>The world manager's enemies on a ground grid, so a character's search for the closest one looks only at
/// those near it. Candidates come back in the world manager's order, which keeps the search's tie rule.</summary>
internal static class EnemyGrid
{
    /// <summary>About the detection radius of the characters.</summary>
    private const float CELL_SIZE = 4f;

    private static readonly PositionGrid<Enemy> s_grid = new(CELL_SIZE);
    private static Enemy[]? s_source;

    static EnemyGrid()
    {
        Engine.Resetting += Forget;
    }

    /// <summary>Appends, in the world manager's order, every enemy that may lie within <paramref name="radius"/>
    /// of the position (reused by the caller; use at once).</summary>
    public static void Near(Vector3 position, float radius, List<Enemy> results)
    {
        var enemies = GameManager._pEnemies;
        if (!ReferenceEquals(enemies, s_source))
        {
            Forget();
            s_source = enemies;
            for (int i = 0; i < enemies.Length; i++)
            {
                var enemy = enemies[i];
                if (enemy != null)
                {
                    s_grid.Add(enemy, i);
                }
            }
        }
        s_grid.Query(position, radius, results);
    }

    private static void Forget()
    {
        s_grid.Clear();
        s_source = null;
    }
}
