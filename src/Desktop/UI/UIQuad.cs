using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>The UI's one drawing step: a quad in window pixels (y down), textured or in plain colour. It also
/// hands the quad to <see cref="GeometryDump"/>, which keeps one frame's for the bare reference program.</summary>
internal static class UIQuad
{
    /// <summary>The texture of the last quad drawn (0 after a plain one): a rectangle can go on with it.</summary>
    public static uint LastTexture { get; private set; }

    /// <summary>A textured quad whose top edge is at <paramref name="top"/> and bottom edge at <paramref name="bottom"/>;
    /// the x of each corner is given apart so slanted (italic) glyphs fit.</summary>
    public static void Draw(RTexture texture, RColor color, float top, float bottom, float topLeft, float bottomLeft, float bottomRight, float topRight,
        float u0, float u1, float vTop, float vBottom)
    {
        GeometryDump.Shared.AddQuad(texture, color, new Vector4(topLeft, top, u0, vTop), new Vector4(bottomLeft, bottom, u0, vBottom),
            new Vector4(bottomRight, bottom, u1, vBottom), new Vector4(topRight, top, u1, vTop));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(topLeft, top);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(bottomLeft, bottom);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(bottomRight, bottom);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(topRight, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
        LastTexture = texture.Id;
    }

    /// <summary>A rectangle in plain colour.</summary>
    public static void Fill(RColor color, float left, float top, float right, float bottom)
    {
        GeometryDump.Shared.AddQuad(default, color, new Vector4(left, top, 0f, 0f), new Vector4(left, bottom, 0f, 0f),
            new Vector4(right, bottom, 0f, 0f), new Vector4(right, top, 0f, 0f));
        Raylib.DrawRectangleRec(new Rectangle(left, top, right - left, bottom - top), color);
        LastTexture = 0;
    }
}
