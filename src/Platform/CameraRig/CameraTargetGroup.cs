using System.Numerics;

namespace Platform;

/// <summary>Several transforms seen as one camera target: the centre is the weighted average of the members'
/// positions, the bounding radius takes in every member's own radius. Members that are destroyed or weigh 0 or
/// less are left out. With members, the group's own transform is moved to the centre each frame before the
/// cameras look at it; without any, it stays where it is put and stands for the centre.</summary>
public sealed class CameraTargetGroup : Component
{
    [SerializeField] private List<CameraGroupTarget> _targets = new();

    public IReadOnlyList<CameraGroupTarget> Members => _targets;

    public int MemberCount => _targets.Count;

    /// <summary>True when no member counts (none, or all destroyed or without weight).</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var m in _targets)
            {
                if (Counts(m))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Adds <paramref name="target"/> unless it is a member already.</summary>
    public void AddMember(Transform target, float weight, float radius)
    {
        if (target == null || FindMember(target) >= 0)
        {
            return;
        }
        _targets.Add(new CameraGroupTarget(target, weight, radius));
    }

    public void RemoveMember(Transform target)
    {
        int i = FindMember(target);
        if (i >= 0)
        {
            _targets.RemoveAt(i);
        }
    }

    public void RemoveMemberAt(int index)
    {
        if (index >= 0 && index < _targets.Count)
        {
            _targets.RemoveAt(index);
        }
    }

    /// <summary>The member's index, or -1.</summary>
    public int FindMember(Transform? target)
    {
        // A destroyed member must still be found so that it can be removed.
        if (ReferenceEquals(target, null))
        {
            return -1;
        }
        for (int i = 0; i < _targets.Count; i++)
        {
            if (ReferenceEquals(_targets[i].Target, target))
            {
                return i;
            }
        }
        return -1;
    }

    public bool Contains(Transform? target) => FindMember(target) >= 0;

    /// <summary>The weighted average of the counted members' positions; the group's own position when none counts.</summary>
    public Vector3 Centre
    {
        get
        {
            Vector3 sum = Vector3.Zero;
            float weight = 0f;
            foreach (var m in _targets)
            {
                if (Counts(m))
                {
                    sum += m.Target!.Position * m.Weight;
                    weight += m.Weight;
                }
            }
            return weight > 0f ? sum / weight : Transform.Position;
        }
    }

    /// <summary>The radius of the sphere around <see cref="Centre"/> that holds every counted member's sphere.</summary>
    public float BoundingRadius
    {
        get
        {
            Vector3 c = Centre;
            float r = 0f;
            foreach (var m in _targets)
            {
                if (Counts(m))
                {
                    r = MathF.Max(r, Vector3.Distance(c, m.Target!.Position) + MathF.Max(0f, m.Radius));
                }
            }
            return r;
        }
    }

    private static bool Counts(CameraGroupTarget m) => m.Target != null && m.Weight > 0f;

    protected internal override void OnEnable() => CameraRigSystem.Register(this);

    internal void MoveToCentre()
    {
        if (!IsEmpty)
        {
            Transform.Position = Centre;
        }
    }
}
