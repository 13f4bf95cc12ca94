using System.Numerics;
using Platform.UI;

namespace Platform.ImGui;

/// <summary>Runs the GUI once a frame after the late hooks: one pass per pointer event of the frame (press, drag,
/// release, from <see cref="Input"/>), then the repaint, each calling every component's GUI hook. The repaint
/// fills <see cref="DrawList"/>, which the host draws over the UI canvases.</summary>
public sealed class GuiSystem : IEngineSystem
{
    private static readonly GuiSystem s_instance = new();
    private static readonly UIDrawList s_drawList = new();
    private static readonly Action s_runHooks = Engine.RunGuiHooks;
    private static bool s_registered;
    private static Vector2 s_lastMouse;
    private static bool s_inPass;

    public int Order => 1000;

    /// <summary>This frame's GUI, back to front, in the draw list's screen pixels (y up).</summary>
    public static UIDrawList DrawList => s_drawList;

    public static bool IsInPass => s_inPass;

    internal static void EnsureRegistered()
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
    }

    public void OnLateUpdate()
    {
        if (Engine.HasGuiHooks)
        {
            RunFrame(s_runHooks);
        }
        else
        {
            s_drawList.Clear();
        }
    }

    public void OnReset()
    {
        s_drawList.Clear();
        Gui.ResetState();
        GuiLayout.ResetState();
        GuiEvent.Current.Type = EGuiEventType.Repaint;
        s_lastMouse = Vector2.Zero;
        s_inPass = false;
    }

    /// <summary>The passes of this frame, from the platform's pointer state: press, drag, release, repaint.</summary>
    public static void RunFrame(Action onGui)
    {
        s_drawList.Clear();
        Vector2 mouse = new(Input.MousePosition.X, Input.ScreenHeight - Input.MousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            s_lastMouse = mouse;
            RunPass(EGuiEventType.MouseDown, mouse, onGui);
        }
        else if (Input.GetMouseButton(0) && mouse != s_lastMouse)
        {
            RunPass(EGuiEventType.MouseDrag, mouse, onGui);
        }
        if (Input.GetMouseButtonUp(0))
        {
            RunPass(EGuiEventType.MouseUp, mouse, onGui);
        }
        RunPass(EGuiEventType.Repaint, mouse, onGui);
    }

    /// <summary>One pass of <paramref name="type"/> with the pointer at <paramref name="mousePosition"/> (GUI pixels).</summary>
    public static void RunPass(EGuiEventType type, Vector2 mousePosition, Action onGui)
    {
        var e = GuiEvent.Current;
        e.Type = type;
        e.Delta = mousePosition - s_lastMouse;
        e.MousePosition = mousePosition;
        s_lastMouse = mousePosition;
        Gui.BeginPass();
        GuiLayout.BeginPass();
        s_inPass = true;
        try
        {
            onGui();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            s_inPass = false;
            GuiLayout.EndPass();
            Gui.EndPass();
            e.Type = EGuiEventType.Repaint;
        }
    }
}
