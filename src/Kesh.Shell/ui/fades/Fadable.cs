using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// One graphic that a <see cref="CanvasController"/> fades, with the colour it had when it was
/// taken. It is equal to another one wrapping the same graphic, and to that graphic itself.
/// </summary>
public sealed class Fadable
{
    /// <summary>Whether the graphic was active and enabled when the fade started.</summary>
    public bool Active;
    public float Alpha;
    public Color Col;
    public Graphic EncapsulatedComponent;
    public SceneObject Object;

    public Fadable(Graphic graphic)
    {
        EncapsulatedComponent = graphic;
        Object = graphic.gameObject;
        Col = graphic.color;
        Alpha = Col.a;
    }

    public bool Wraps(Graphic graphic) => ReferenceEquals(EncapsulatedComponent, graphic);

    public override bool Equals(object? obj) => obj switch
    {
        Fadable other => Wraps(other.EncapsulatedComponent),
        Graphic graphic => Wraps(graphic),
        _ => false,
    };

    public override int GetHashCode() => EncapsulatedComponent.GetHashCode();
}
