using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Collects vertices and triangles for the built-in shapes, keeping the winding rule of <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds the triangle so that its face normal points along <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>
    /// A flat rectangle seen from its front: <paramref name="origin"/> is its bottom-left corner as the viewer sees
    /// it, <paramref name="right"/> and <paramref name="up"/> its edges; the front normal is up × right.
    /// Texture coordinates run 0..<paramref name="uvSize"/> to the right and up.
    /// </summary>
    public void AddQuad(Vector3 origin, Vector3 right, Vector3 up, Vector2 uvSize)
    {
        var n = Vector3.Normalize(Vector3.Cross(up, right));
        int i0 = AddVertex(origin, n, new Vector2(0, 0));
        int i1 = AddVertex(origin + right, n, new Vector2(uvSize.X, 0));
        int i2 = AddVertex(origin + right + up, n, uvSize);
        int i3 = AddVertex(origin + up, n, new Vector2(0, uvSize.Y));
        AddTriangle(i0, i3, i2);
        AddTriangle(i0, i2, i1);
    }

    /// <summary>A rectangle split into a grid of cells (the ground plane uses it).</summary>
    public void AddGrid(Vector3 origin, Vector3 right, Vector3 up, int cellsX, int cellsY, Vector2 uvSize)
    {
        cellsX = Math.Max(1, cellsX);
        cellsY = Math.Max(1, cellsY);
        var n = Vector3.Normalize(Vector3.Cross(up, right));
        int first = positions.Count;
        for (int y = 0; y <= cellsY; y++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = y / (float)cellsY;
                AddVertex(origin + right * u + up * v, n, new Vector2(u * uvSize.X, v * uvSize.Y));
            }
        int row = cellsX + 1;
        for (int y = 0; y < cellsY; y++)
            for (int x = 0; x < cellsX; x++)
            {
                int i0 = first + y * row + x, i1 = i0 + 1, i3 = i0 + row, i2 = i3 + 1;
                AddTriangle(i0, i3, i2);
                AddTriangle(i0, i2, i1);
            }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
        return m;
    }
}
