namespace Kesh.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One design unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The design resolution is scaled to the screen, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets its canvas's scale factor from the screen size and a design resolution (1280 x 720).</summary>
public sealed class CanvasScaler : Component
{
    [Serialized]
    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    [Serialized]
    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    [Serialized]
    public float matchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [Serialized]
    public float scaleFactor { get; set; } = 1f;

    [Serialized]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for the present screen.</summary>
    public float ComputeScaleFactor()
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        var r = referenceResolution;
        if (r.x <= 0f || r.y <= 0f) return 1f;
        float lw = MathF.Log2(Screen.width / r.x);
        float lh = MathF.Log2(Screen.height / r.y);
        return MathF.Pow(2f, Mathf.Lerp(lw, lh, matchWidthOrHeight));
    }

    internal void Apply(Canvas canvas)
    {
        float f = ComputeScaleFactor();
        if (canvas.scaleFactor != f) canvas.scaleFactor = f;
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
