using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Carried by every object the pool made: the list it belongs to and the layer it had when given back.</summary>
public sealed class PoolController : Component
{
    public int key;
    public new int layer;
}
