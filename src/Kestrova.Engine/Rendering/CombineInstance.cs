using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>One part of a mesh merge: which mesh (and sub-mesh) and the matrix that places it.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMeshIndex = subMeshIndex;
    }
}
