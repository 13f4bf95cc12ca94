using Platform;

namespace TolvarEngine
{
    /// <summary>Runs every callback of an event on its own: one that throws is logged with its name and the rest
    /// still run. The app-close, save and load events use it, so one faulty listener never stops the save.</summary>
    internal static class IsolatedListeners
    {
        /// <summary>An event's add accessor: makes sure the source that raises it exists, then subscribes.</summary>
        public static void Add(ref Action? handlers, Action value, Action ensureSource)
        {
            ensureSource();
            handlers += value;
        }

        public static void InvokeEach(Action? handlers, string logPrefix)
        {
            if (handlers == null)
            {
                return;
            }
            // The list of the delegate as it was when the event was raised (a listener that unsubscribes mid-way
            // changes nothing here), walked without copying it.
            foreach (var d in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    d();
                }
                catch (Exception e)
                {
                    Log.Error(logPrefix + ": listener " + NameOf(d) + " failed: " + e);
                }
            }
        }

        /// <summary>"Type.Method", with the scene object's name for a component's method.</summary>
        public static string NameOf(Delegate d)
        {
            string name = (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name;
            return d.Target is Component c && c ? name + " on \"" + c.SceneObject.Name + "\"" : name;
        }
    }
}
