/*
 * Holds the settings and velocities that PhysicsWorld reads when it moves a body. Awake registers
 * the body there; forces and torques only change the velocities, which the next fixed step turns
 * into motion, while the position and rotation setters act at once.
 */
using System.Numerics;

namespace Platform;

/// <summary>A simple dynamic body: gravity, impulses, linear and angular velocity; it rests on solid colliders.</summary>
public sealed class Rigidbody : Component
{
    [SerializeField] public float Mass = 1f;
    [SerializeField] public bool UseGravity = true;
    [SerializeField] public bool IsKinematic;
    [SerializeField] public float Drag;
    [SerializeField] public float AngularDrag = 0.05f;

    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public bool IsSleeping { get; internal set; }

    protected internal override void Awake() => PhysicsWorld.Register(this);

    public void AddForce(Vector3 force, EForceMode mode = EForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }
        // The floor keeps a zero or negative mass from dividing by zero or reversing the force.
        float m = MathF.Max(Mass, 1e-4f);
        // A force of 10 on mass 2 with a step of 0.02 adds 0.1 as Force, 0.2 as Acceleration and 5
        // as Impulse; otherwise 10.
        Velocity += mode switch
        {
            EForceMode.Force => force / m * Time.FixedDeltaTime,
            EForceMode.Acceleration => force * Time.FixedDeltaTime,
            EForceMode.Impulse => force / m,
            _ => force,
        };
        // Integrate skips sleeping bodies, so the new velocity would otherwise do nothing.
        IsSleeping = false;
    }

    public void AddTorque(Vector3 torque, EForceMode mode = EForceMode.Force)
    {
        if (IsKinematic)
        {
            return;
        }
        float m = MathF.Max(Mass, 1e-4f);
        AngularVelocity += mode switch
        {
            EForceMode.Force => torque / m * Time.FixedDeltaTime,
            EForceMode.Acceleration => torque * Time.FixedDeltaTime,
            EForceMode.Impulse => torque / m,
            _ => torque,
        };
        IsSleeping = false;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}
