using System.Numerics;
using Platform;

// Stand-in until visibility culling lands on main: delete this file at that merge.
/// <summary>Switches members off while their bounding sphere is out of the camera's view.</summary>
public class CullingGroupManager : Component
{
    public interface ICullingGroupMember
    {
        Vector3 _pCullingPosition { get; }

        float _pCullingRadius { get; }

        void OnVisible();

        void OnInvisible();
    }
}
