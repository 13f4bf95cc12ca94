/*
 * Adds a static instance to the base manager, one for each closed pair of type arguments. The
 * first Awake registers itself and then lets the base initialise; a later one returns before that.
 */
using Platform;

namespace TolvarEngine;

/// <summary>An <see cref="InstanceManager{InstanceT}"/> with one instance per manager class.</summary>
public class InstanceManager<SingletonT, InstanceT> : InstanceManager<InstanceT>
    where SingletonT : InstanceManager<SingletonT, InstanceT>
    where InstanceT : Component, InstanceManager.IInstance<InstanceT>
{
    public new const string LOG_TAG = "[InstanceManager] ";

    private static SingletonT? s_instance;

    static InstanceManager()
    {
        Engine.Resetting += () => s_instance = null;
    }

    public static SingletonT? _pInstance
    {
        // Turns a destroyed manager into a plain null, so callers may use ?. on the result.
        get => s_instance != null ? s_instance : null;
        private set => s_instance = value;
    }

    protected override void Awake()
    {
        if (_pInstance != null)
        {
            // A second manager of this class removes itself, object and all.
            Destroy(SceneObject);
            return;
        }
        _pInstance = (SingletonT)this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // A refused duplicate is destroyed too, and must not clear the registered one.
        if (ReferenceEquals(s_instance, this))
        {
            _pInstance = null;
        }
        base.OnDestroy();
    }
}
