using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// An image effect for its camera: the picture goes through the scan-line shader set in
/// <see cref="_shader"/>, which shifts alternate lines sideways by <see cref="_offset"/> of the
/// picture's width and blends them, over <see cref="_scanLineNum"/> lines from bottom to top.
/// </summary>
public sealed class ScanlineOffsetBlur : Component, IImageEffect
{
    public const string ShaderAsset = "ScanlineOffsetBlur";
    public const string ScanLineNumProperty = "_ScanLineNum";
    public const string OffsetProperty = "_Offset";

    public Shader? _shader;
    public int _scanLineNum = 1080;
    public float _offset = 0.008f;

    // Made from the shader on the first drawn frame; never saved with the object.
    private Material? _m;
    private bool missingReported;

    public int ScanLineNum
    {
        set
        {
            if (value <= 0)
            {
                EngineLog.Warning($"ScanlineOffsetBlur on '{name}': {value} scan lines is not a count; it stays {_scanLineNum}.", gameObject);
                return;
            }
            _scanLineNum = value;
        }
    }

    public float Offset
    {
        get => _offset;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.Warning($"ScanlineOffsetBlur on '{name}': offset {value} is not a number; it stays {_offset}.", gameObject);
                return;
            }
            _offset = value;
        }
    }

    public Material? effectMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(_shader))
            {
                if (!missingReported) EngineLog.Error($"ScanlineOffsetBlur on '{name}' has no shader; the camera draws without it.", gameObject);
                missingReported = true;
                return null;
            }
            _m ??= new Material(_shader!);
            // Unchanged values leave the material's version alone, so its uniforms are not sent again.
            if (_m.GetInt(ScanLineNumProperty) != _scanLineNum) _m.SetInt(ScanLineNumProperty, _scanLineNum);
            if (_m.GetFloat(OffsetProperty) != _offset) _m.SetFloat(OffsetProperty, _offset);
            return _m;
        }
    }

    protected override void OnDestroy()
    {
        EngineObject.DestroyImmediate(_m);
        _m = null;
    }
}
