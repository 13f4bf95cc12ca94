namespace Platform;

/// <summary>Code attached to a state of an animator controller. Content lists it on the state as
/// { "_type": "TypeName", "_fields": { } }; one instance per state of a loaded controller is shared by every
/// animator that plays the controller, so each callback is told which animator it is for.</summary>
public abstract class StateMachineBehaviour : DataAsset
{
    /// <summary>The animator began entering the state (the start of the transition into it).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Every animator update while the state plays, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The animator has left the state (the end of the transition out of it, or a jump by Play).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
