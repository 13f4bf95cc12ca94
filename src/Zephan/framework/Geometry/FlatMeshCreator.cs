/*
 * CreateMesh rounds the mesh size up to whole cells and lays out vertices row by row, starting
 * half the width to the negative side and half the height up. It then indexes two triangles per
 * cell over the same layout. The vertex and index loops share the rule index = row * w + column,
 * so a change to one must be made in the other. The cell counts go back through resOut.
 */
using System.Numerics;
using Platform;

namespace TolvarEngine
{
    /// <summary>Builds a flat grid mesh of whole cells.</summary>
    public class FlatMeshCreator
    {
        public class MeshParameters
        {
            public Vector2 _meshSize = Vector2.One;
            public Vector2 _quadSize = Vector2.One;
            public Vector2 _textureSize = Vector2.One;
            public Vector3 _xAxis = MathX.Right;
            public Vector3 _yAxis = MathX.Up;
        }

        public static Mesh CreateMesh(MeshParameters meshParams, out Vector2Int resOut)
        {
            // A partly covered cell counts as a whole one: size 2.5 with cells of 1 gives 3 cells,
            // so the grid spans 3 while its corner stays at -1.25.
            int resX = (int)MathF.Ceiling(meshParams._meshSize.X / meshParams._quadSize.X);
            int resY = (int)MathF.Ceiling(meshParams._meshSize.Y / meshParams._quadSize.Y);
            resOut = new Vector2Int(resX, resY);
            int w = resX + 1;
            int h = resY + 1;
            // Axes (1,0,0) and (0,1,0) give (0,0,-1). The product is not normalised, so its length
            // is 1 only for perpendicular unit axes.
            Vector3 normal = Vector3.Cross(meshParams._yAxis, meshParams._xAxis);
            Vector3 corner = meshParams._xAxis * (-meshParams._meshSize.X / 2f) + meshParams._yAxis * (meshParams._meshSize.Y / 2f);
            Vector2 uvStep = meshParams._quadSize / meshParams._textureSize;
            Vector3 xStep = meshParams._xAxis * meshParams._quadSize.X;
            Vector3 yStep = meshParams._yAxis * meshParams._quadSize.Y;

            var vertices = new Vector3[w * h];
            var normals = new Vector3[w * h];
            var colors = new Color[w * h];
            var uvs = new Vector2[w * h];
            Vector3 rowStart = corner;
            // Rows run downwards, so v starts at its highest value and falls to about 0 in the
            // last row.
            float v = uvStep.Y * resY;
            for (int r = 0; r < h; r++)
            {
                Vector3 p = rowStart;
                float u = 0f;
                for (int c = 0; c < w; c++)
                {
                    int i = r * w + c;
                    vertices[i] = p;
                    normals[i] = normal;
                    colors[i] = Color.White;
                    uvs[i] = new Vector2(u, v);
                    p += xStep;
                    u += uvStep.X;
                }
                rowStart -= yStep;
                v -= uvStep.Y;
            }
            var triangles = new int[resX * resY * 6];
            int t = 0;
            for (int r = 0; r < resY; r++)
            {
                for (int c = 0; c < resX; c++)
                {
                    // With w = 3, cell 0 gets 0,1,3 and 1,4,3; both wind the same way, with their
                    // edge cross product along the normal.
                    int i = r * w + c;
                    triangles[t++] = i;
                    triangles[t++] = i + 1;
                    triangles[t++] = i + w;
                    triangles[t++] = i + 1;
                    triangles[t++] = i + w + 1;
                    triangles[t++] = i + w;
                }
            }
            var mesh = new Mesh
            {
                Vertices = vertices,
                Normals = normals,
                Colors = colors,
                Uv = uvs,
            };
            mesh.Triangles = triangles;
            return mesh;
        }
    }
}
