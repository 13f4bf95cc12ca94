/*
 * Finds the members once at start-up and builds one sphere for each, so a member's place in the
 * list is also its sphere index. Events from the culling group carry that index, and
 * OnStateChanged uses it to reach the member again. The list must therefore keep its order and
 * size while the group lives. OnDestroy disposes the group.
 */
using Platform;

/// <summary>Start-up job that gives the engine's visibility culling one bounding sphere per member found in the
/// loaded scenes and relays the visible and invisible changes to them. The spheres are taken once, at the start.</summary>
public class CullingGroupManager : InitialisationObject
{
    public interface ICullingGroupMember
    {
        System.Numerics.Vector3 _pCullingPosition { get; }

        float _pCullingRadius { get; }

        void OnVisible();

        void OnInvisible();
    }

    public const string DEBUG_LOG_PREFIX = "[CullingGroupManager] ";

    private CullingGroup? _group;
    private readonly List<ICullingGroupMember> _members = new();

    protected override void startInitialising()
    {
        base.startInitialising();
        _currentState = InitialisationState.INITIALISING;
        _members.Clear();
        _members.AddRange(FindObjectsOfType<ICullingGroupMember>());
        _group = new CullingGroup { TargetCamera = Camera.Main };
        var spheres = new BoundingSphere[_members.Count];
        for (int i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            spheres[i] = new BoundingSphere(member._pCullingPosition, member._pCullingRadius);
            // Each member starts hidden, before the callback is attached, so what follows has to
            // be reported by an event.
            member.OnInvisible();
        }
        _group.SetBoundingSpheres(spheres, _members.Count);
        _group.StateChanged = OnStateChanged;
        _currentState = InitialisationState.FINISHED;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_group != null)
        {
            _group.Dispose();
            _group = null;
        }
    }

    private void OnStateChanged(CullingGroupEvent e)
    {
        // An index with no member is dropped: with three members, 0 to 2 pass and 3 is ignored.
        if (e.Index < 0 || e.Index >= _members.Count)
        {
            return;
        }
        if (e.HasBecomeVisible)
        {
            _members[e.Index].OnVisible();
        }
        if (e.HasBecomeInvisible)
        {
            _members[e.Index].OnInvisible();
        }
    }
}
