using System.Numerics;

namespace TolvarEngine;

public partial class ObjectSpawner
{
    public interface ISpawnPoints
    {
        /// <summary>May replace <paramref name="position"/>; false when no point can be chosen.</summary>
        bool ChooseSpawnPoint(ref Vector3 position);
    }
}
