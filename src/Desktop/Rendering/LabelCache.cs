using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Desktop;

/// <summary>Native UTF-8 copies of label texts, so drawing an unchanged label allocates nothing
/// (Raylib's string overload makes a new native buffer on every call).</summary>
internal sealed class LabelCache
{
    private const int MAX_LABELS = 512;
    private readonly Dictionary<string, IntPtr> _labels = new(StringComparer.Ordinal);

    public unsafe void Draw(string text, int x, int y, int fontSize, Color color)
    {
        Raylib.DrawText((sbyte*)Get(text), x, y, fontSize, color);
    }

    public unsafe int Measure(string text, int fontSize) => Raylib.MeasureText((sbyte*)Get(text), fontSize);

    private IntPtr Get(string text)
    {
        if (_labels.TryGetValue(text, out var ptr))
        {
            return ptr;
        }
        if (_labels.Count >= MAX_LABELS)
        {
            // Texts that change every frame would grow the cache without end; start again.
            Unload();
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        ptr = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, ptr, bytes.Length);
        _labels[text] = ptr;
        return ptr;
    }

    public void Unload()
    {
        foreach (var p in _labels.Values)
        {
            Marshal.FreeHGlobal(p);
        }
        _labels.Clear();
    }
}
