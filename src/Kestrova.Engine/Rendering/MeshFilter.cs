using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The mesh (same as <see cref="sharedMesh"/>; a merge writes into it).</summary>
    public Mesh? Mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
