using System.Diagnostics;
using Platform;
using Platform.UI;

namespace Desktop;

/// <summary>Readies a scene that is built but not yet shown, over a few frames behind the loading screen: mesh and
/// texture uploads and the font sizes of its texts, so its first drawn frame does not stop to make them.</summary>
internal sealed class ScenePreparer
{
    public const double BUDGET_MS = 20;

    private readonly SceneRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly List<Component> _work = new();
    private Scene? _scene;
    private int _next;
    private float _canvasScale = 1f;

    public ScenePreparer(SceneRenderer renderer, UIRenderer ui)
    {
        _renderer = renderer;
        _ui = ui;
    }

    /// <summary>One frame's share of the work; true once the scene is ready.</summary>
    public bool Prepare(Scene scene) => Prepare(scene, BUDGET_MS);

    /// <summary>The rest of the work at once, for a scene just activated: its creation hooks may have made meshes.</summary>
    public void PrepareAll(Scene scene)
    {
        _scene = null;
        Prepare(scene, double.PositiveInfinity);
        _scene = null;
    }

    private bool Prepare(Scene scene, double budgetMs)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _next = 0;
            _work.Clear();
            foreach (var root in scene.GetRootObjects())
            {
                Collect(root.Transform);
            }
            _canvasScale = ShownCanvasScale();
        }
        long start = Stopwatch.GetTimestamp();
        while (_next < _work.Count)
        {
            var c = _work[_next++];

            if (c is MeshRenderer mr)
            {
                _renderer.Warm(mr);
            }
            else if (c is Graphic g)
            {
                _ui.Warm(g, _canvasScale);
            }
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs)
            {
                return false;
            }
        }
        _work.Clear();
        return true;
    }

    /// <summary>Every renderer and UI graphic, inactive ones too: screens of the UI start hidden.</summary>
    private void Collect(Transform t)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer or Text or Image)
            {
                _work.Add(components[i]);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    /// <summary>The scale of the screen canvas shown now (the loading screen's); the new scene's canvases are
    /// scaled the same way once they run.</summary>
    private static float ShownCanvasScale()
    {
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
        {
            if (canvas.IsRootCanvas && canvas.RenderMode != ERenderMode.WorldSpace && canvas.IsActiveAndEnabled)
            {
                return canvas.ScaleFactor;
            }
        }
        return 1f;
    }
}
