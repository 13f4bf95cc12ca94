using Platform;

namespace Zephan.Tests.Framework;

/// <summary>Scenes and resources written inline by tests.</summary>
internal static class TestScenes
{
    /// <summary>Loads a scene from JSON text at once; the text is offered only for this call.</summary>
    public static Scene Load(string name, string json, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        SceneManager.DSceneSource source = n => n == name ? json : null;
        SceneManager.AddSceneSource(source);
        try
        {
            return SceneManager.LoadScene(name, mode) ?? throw new InvalidOperationException("scene did not load: " + name);
        }
        finally
        {
            SceneManager.RemoveSceneSource(source);
        }
    }
}
