/*
 * Gives the UI tests their scene objects and simulated touches. The Make methods build on one
 * another: a button is a rectangle with an image and a click listener, and a rectangle hangs under
 * the component passed as its parent. Tap and Drag feed Input and step the engine themselves, so
 * callers need no frame of their own afterwards.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Builds small canvases and taps the screen through the platform's touches.</summary>
internal static class UIFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static EventSystem MakeEventSystem()
    {
        var obj = new SceneObject("EventSystem");
        var es = obj.AddComponent<EventSystem>();
        obj.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A child rectangle: anchored at the parent's lower left, its lower left corner at (x, y).</summary>
    public static RectTransform MakeRect(Component parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Button MakeButton(Component parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var rt = MakeRect(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        // Clicks are recorded by name, so a list shared by several buttons also shows their order.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static void Tap(Vector2 p)
    {
        Input.PointerDown(p);
        // A step between press and release lets the engine see them in separate frames.
        Engine.Step(1f / 60f);
        Input.PointerUp(p);
        Engine.Step(1f / 60f);
    }

    public static void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.PointerDown(from);
        Engine.Step(1f / 60f);
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. With 4
            // steps the pointer moves to 1/4, 1/2, 3/4 and the end, so the whole drag takes 6
            // frames.
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Engine.Step(1f / 60f);
        }
        Input.PointerUp(to);
        Engine.Step(1f / 60f);
    }
}
