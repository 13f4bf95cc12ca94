public partial class TolvarDebugMenu_SystemObject
{
    /// <summary>An inspected object that adds its own buttons to the object browser.</summary>
    public interface ITarget
    {
        void OnRefreshButtons(Action<TolvarDebugMenuButton> addButton, TolvarDebugMenu parentMenuForButtonConstructor);
    }
}
