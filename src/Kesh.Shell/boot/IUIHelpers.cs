using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Boot;

/// <summary>
/// The UI half of <see cref="GameUtil"/>: point conversions through the UI manager and the shading
/// of UI images. The UI layer, which sits above boot, plugs its implementation in when it loads.
/// </summary>
public interface IUIHelpers
{
    void SetGray(SceneObject obj, bool gray);

    void SetGray(Image img, bool gray);

    void SetUIEffect(Image img, int type);

    Vector3 WorldToScreenPoint(Vector3 pos, Camera? camera);

    Vector3 WorldToUIPoint(Vector3 pos, Camera? camera);

    Vector3 ScreenToUIPoint(Vector3 pos, Camera? camera);
}
