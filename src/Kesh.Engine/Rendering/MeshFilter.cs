namespace Kesh.Engine;

/// <summary>Holds the mesh that the mesh renderer of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Serialized]
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}
