using Platform;

namespace TolvarEngine;

public abstract partial class ScrollingPooledListBase
{
    /// <summary>The data source of a pooled list.</summary>
    public interface IOwner
    {
        int _pElementCount { get; }

        /// <summary>Fills an entry object for an element.</summary>
        void InitialiseElementUI(SceneObject elementUI, int elementIdx);

        /// <summary>Releases an entry object before it goes back to the pool.</summary>
        void UninitialiseElementUI(SceneObject elementUI, int elementIdx);
    }
}
