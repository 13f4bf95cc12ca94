/*
 * Moves its object in a straight line over X and Z toward the last destination, one step per
 * Update. SetDestination arms the walk, while ResetPath or IsStopped holds it. Update alone writes
 * the two velocities, so they describe its latest step.
 */
using System.Numerics;
using Platform;

// Stand-in until navigation lands on the platform: delete this file at that merge.
/// <summary>A navigation agent; this stand-in walks straight toward its destination.</summary>
public class NavAgent : Component
{
    private Vector3 _destination;
    private bool _hasPath;

    public float Speed { get; set; } = 3.5f;

    public float StoppingDistance { get; set; }

    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => IsActiveAndEnabled;

    public bool HasPath => _hasPath;

    public bool PathPending => false;

    public Vector3 Destination => _destination;

    public Vector3 DesiredVelocity { get; private set; }

    public Vector3 Velocity { get; private set; }

    public float RemainingDistance => _hasPath ? Vector3.Distance(Transform.Position, _destination) : 0f;

    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = true;
        return true;
    }

    public void ResetPath() => _hasPath = false;

    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        return true;
    }

    protected override void Update()
    {
        // Cleared first, so each early return below reports an agent standing still.
        DesiredVelocity = Vector3.Zero;
        Velocity = Vector3.Zero;
        if (!_hasPath || IsStopped)
        {
            return;
        }
        Vector3 d = _destination - Transform.Position;
        d.Y = 0f;
        float len = d.Length();
        // The tiny bound prevents a division by zero when StoppingDistance is 0.
        if (len <= StoppingDistance || len < 1e-4f)
        {
            return;
        }
        DesiredVelocity = d / len * Speed;
        Velocity = DesiredVelocity;
        // The cap prevents overshoot: with 0.2 left and a step of 0.35, it moves 0.2.
        Transform.Position += d / len * MathF.Min(len, Speed * Time.DeltaTime);
    }
}
