using Kesh.Engine;

namespace Kesh.Game.Demo;

/// <summary>Paints its texture in one colour at its fifth update, to show that written pixels reach the screen.</summary>
internal sealed class PixelWriter : Component
{
    private int updates;

    public Texture2D? target { get; set; }

    public Color32 paint { get; set; }

    protected override void Update()
    {
        if (++updates != 5 || target is null) return;
        target.PixelSpan.Fill(paint);
        target.Apply();
    }
}
