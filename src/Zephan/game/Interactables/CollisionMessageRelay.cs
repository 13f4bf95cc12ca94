using Platform;

/// <summary>Turns the contact notifications of a trigger or collider into named messages sent up the hierarchy,
/// so a zone's owner receives them as plain calls with the other object as argument. The names come from content,
/// so they reach only the owner's public message methods, never an engine hook.</summary>
public class CollisionMessageRelay : Component
{
    public const string DEBUG_LOG_PREFIX = "[CollisionMessageRelay] ";

    [SerializeField] private string _onEnter = string.Empty;
    [SerializeField] private string _onStay = string.Empty;
    [SerializeField] private string _onExit = string.Empty;

    protected override void OnTriggerEnter(Collider other) => Relay(_onEnter, other.SceneObject);

    protected override void OnTriggerStay(Collider other) => Relay(_onStay, other.SceneObject);

    protected override void OnTriggerExit(Collider other) => Relay(_onExit, other.SceneObject);

    protected override void OnCollisionEnter(Collision collision) => Relay(_onEnter, collision.SceneObject);

    protected override void OnCollisionStay(Collision collision) => Relay(_onStay, collision.SceneObject);

    protected override void OnCollisionExit(Collision collision) => Relay(_onExit, collision.SceneObject);

    private void Relay(string message, SceneObject other)
    {
        if (!string.IsNullOrEmpty(message))
        {
            SendContentMessageUpwards(message, other);
        }
    }
}
