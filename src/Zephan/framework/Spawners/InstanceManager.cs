namespace TolvarEngine;

/// <summary>Types shared by every <see cref="InstanceManager{InstanceT}"/>.</summary>
public static class InstanceManager
{
    /// <summary>A component managed by an instance manager.</summary>
    public interface IInstance<InstanceT>
    {
        /// <summary>The instance's own node for the manager's list, made once and holding the instance.</summary>
        LinkedListNode<InstanceT> _pInstanceListNode { get; }

        /// <summary>The manager while the instance is live, none after.</summary>
        IObjectDestroyer<InstanceT>? _pInstanceDestroyer { set; }

        void OnInstanceCreated();

        void OnDestroyInstance();
    }
}
