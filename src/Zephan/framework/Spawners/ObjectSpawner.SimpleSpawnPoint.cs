/*
 * Overwrites the caller's position with a stored one and never refuses, so a batch spawned through
 * it lands on a single spot.
 */
using System.Numerics;

namespace TolvarEngine;

public partial class ObjectSpawner
{
    /// <summary>Always the one position it was made with.</summary>
    public class SimpleSpawnPoint : ISpawnPoints
    {
        private readonly Vector3 _pos;

        public SimpleSpawnPoint(Vector3 pos)
        {
            _pos = pos;
        }

        public bool ChooseSpawnPoint(ref Vector3 position)
        {
            position = _pos;
            return true;
        }
    }
}
