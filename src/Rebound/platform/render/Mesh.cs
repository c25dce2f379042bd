using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A vertex-coloured triangle mesh in the object's local space (world units). Code that edits the arrays
/// in place calls <see cref="MarkChanged"/> so the host rebuilds its vertex copy.
/// </summary>
public sealed class Mesh
{
    public Vector2[] vertices = Array.Empty<Vector2>();
    /// <summary>One colour per vertex; missing colours draw white.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles = Array.Empty<int>();
    public string name;
    /// <summary>How far in front of the camera every vertex lies; only a perspective camera shows the difference.</summary>
    public float z;
    public int version { get; private set; }

    public void MarkChanged() => version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector2>(); colors = Array.Empty<Color>(); triangles = Array.Empty<int>();
        version++;
    }

    /// <summary>Throws when a triangle points past the vertex list, so a bad mesh shows where it is built, not when drawn.</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0) throw new InvalidOperationException($"mesh '{name}': triangle list length {triangles.Length} is not a multiple of 3");
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new InvalidOperationException($"mesh '{name}': triangle index {triangles[i]} is outside {vertices.Length} vertices");
    }
}

/// <summary>Draws a <see cref="Mesh"/> at its object's transform with its vertex colours times <see cref="color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh mesh;
    public Color color = Color.white;
}
