/*
 * Keeps one shared list of clip players, which Register fills without duplicates and OnUpdate
 * advances by the frame's delta time.
 */
namespace Platform;

/// <summary>Advances every playing clip player after the per-frame hooks.</summary>
internal sealed class ClipPlayerSystem : IEngineSystem
{
    private static readonly ClipPlayerSystem s_instance = new();
    private static readonly List<Animation> s_players = new();
    private static bool s_registered;

    public int Order => 10;

    public static void Register(Animation player)
    {
        // OnReset leaves this flag set, so the engine is given the system only once.
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
        if (!s_players.Contains(player))
        {
            s_players.Add(player);
        }
    }

    public void OnUpdate()
    {
        s_players.RemoveAll(static p => p == null);
        float dt = Time.DeltaTime;
        // An index loop tolerates players registered during Advance, where foreach would throw.
        for (int i = 0; i < s_players.Count; i++)
        {
            s_players[i].Advance(dt);
        }
    }

    public void OnReset() => s_players.Clear();
}
