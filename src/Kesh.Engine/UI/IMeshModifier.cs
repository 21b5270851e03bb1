namespace Kesh.Engine.UI;

/// <summary>A component beside a graphic that changes its mesh after the graphic filled it (shadows,
/// outlines, gradients). Call <see cref="Graphic.SetVerticesDirty"/> when its settings change.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
