namespace Platform;

/// <summary>Advances every enabled animator once per frame on game time, after the per-frame hooks and routines,
/// in the order the animators were enabled.</summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    private static readonly AnimatorSystem s_instance = new();
    private static readonly List<Animator> s_animators = new();
    private static bool s_registered;

    public int Order => 11;

    public static void Register(Animator animator)
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
        if (!animator._registered)
        {
            animator._registered = true;
            s_animators.Add(animator);
        }
    }

    public void OnUpdate()
    {
        s_animators.RemoveAll(static a =>
        {
            bool gone = a == null || !a.IsActiveAndEnabled;
            if (gone)
            {
                a!._registered = false;
            }
            return gone;
        });
        float dt = Time.DeltaTime;
        // Animators enabled by a callback during the pass are appended and advanced too.
        for (int i = 0; i < s_animators.Count; i++)
        {
            var a = s_animators[i];
            if (a.IsActiveAndEnabled)
            {
                a.Update(dt);
            }
        }
    }

    public void OnReset()
    {
        foreach (var a in s_animators)
        {
            a._registered = false;
        }
        s_animators.Clear();
    }
}
