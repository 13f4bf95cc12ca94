using System.Diagnostics;
using Platform;

namespace Desktop;

/// <summary>The UI's share of a window frame, for the <c>--frames</c> report: the UI system's step in the engine's
/// frame (layout and the input module), and the renderer's draw list and drawing of it.</summary>
internal sealed class UIPhaseTimer
{
    // Just before and after the UI system's place (-50) among the engine's systems.
    private const int BEFORE_UI_ORDER = -51;
    private const int AFTER_UI_ORDER = -49;

    private long _stepStart;
    private double _stepMs;
    private double _drawListMs;
    private double _drawingMs;
    private bool _registered;

    /// <summary>Puts the two timing marks round the UI system's step (once; the engine keeps its systems).</summary>
    public void Register()
    {
        if (_registered)
        {
            return;
        }
        _registered = true;
        Engine.RegisterSystem(new Mark(BEFORE_UI_ORDER, () => _stepStart = Stopwatch.GetTimestamp()));
        Engine.RegisterSystem(new Mark(AFTER_UI_ORDER, () => _stepMs += Stopwatch.GetElapsedTime(_stepStart).TotalMilliseconds));
    }

    public void AddDrawList(long since) => _drawListMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    public void AddDrawing(long since) => _drawingMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    /// <summary>This frame's times, which then start again from nothing.</summary>
    public UIPhaseSample Take()
    {
        var sample = new UIPhaseSample(_stepMs, _drawListMs, _drawingMs);
        _stepMs = 0;
        _drawListMs = 0;
        _drawingMs = 0;
        return sample;
    }

    private sealed class Mark : IEngineSystem
    {
        private readonly Action _action;

        public Mark(int order, Action action)
        {
            Order = order;
            _action = action;
        }

        public int Order { get; }

        public void OnBeforeUpdate() => _action();
    }
}
