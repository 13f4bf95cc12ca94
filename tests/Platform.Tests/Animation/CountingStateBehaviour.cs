/*
 * Records animator state callbacks as strings such as "b.Enter" in one static list, so the
 * relative order of callbacks from several instances can be read back.
 */
namespace Platform.Tests.Animating;

/// <summary>Writes every state callback it gets to a shared list, with its label.</summary>
public sealed class CountingStateBehaviour : StateMachineBehaviour
{
    public static readonly List<string> s_calls = new();

    [SerializeField] public string _label = "b";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => s_calls.Add(_label + ".Enter");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        s_calls.Add(_label + ".Exit" + (stateInfo.IsName("Base Layer.Attack") ? "(Attack)" : string.Empty));

    /// <summary>
    /// Matches the entry exactly, so Count("Exit") leaves out exits recorded as "Exit(Attack)".
    /// </summary>
    public int Count(string call) => s_calls.Count(c => c == _label + "." + call);
}
