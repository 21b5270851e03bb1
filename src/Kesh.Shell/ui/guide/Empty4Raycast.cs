using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>Draws nothing and takes the pointer over its whole rectangle: a click blocker or an
/// invisible button area.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
