using System.Text;
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Tooltips;

/// <summary>A stand-in "uibase.u3d" whose "ToolTip" panel is wired like the shipped one, without art.</summary>
public static class TooltipBundle
{
    public const string Panel = """
        {
          "name": "ToolTip", "layer": 5, "id": "panel",
          "node": { "type": "RectNode", "sizeDelta": [300, 80] },
          "components": [
            { "type": "FadeGroup" },
            { "type": "Image" },
            { "type": "UIDefaultTooltipView", "fields": {
                "m_rect": { "ref": "panel" }, "m_tooltipText": { "ref": "text" },
                "m_tooltipImage": { "ref": "picture" }, "m_tooltipImageObj": { "ref": "pictureObj" } } }
          ],
          "children": [
            { "name": "Picture", "id": "pictureObj", "active": false, "node": { "type": "RectNode", "sizeDelta": [64, 64] },
              "components": [ { "type": "Image", "id": "picture" } ] },
            { "name": "Text", "node": { "type": "RectNode" }, "components": [ { "type": "Text", "id": "text" } ] }
          ]
        }
        """;

    public static byte[] Bytes(string assetName = TooltipManager.AssetName, string template = Panel) =>
        BundleFixture.BundleBytes(TooltipManager.BundleName, (assetName, AssetKinds.Template, Encoding.UTF8.GetBytes(template)));

    /// <summary>Packages the bundle into <paramref name="platformFolder"/> and makes the manifest know it.</summary>
    public static void Write(string platformFolder, byte[] bytes)
    {
        var path = Path.Combine(platformFolder, TooltipManager.BundleName);
        Directory.CreateDirectory(platformFolder);
        File.WriteAllBytes(path, bytes);
        BundleFixture.UseManifest((TooltipManager.BundleName, null, []));
    }

    /// <summary>A manager on its own node, away from the origin, as the UI manager's layer node would be.</summary>
    public static TooltipManager Manager()
    {
        var layer = new SceneObject("Tooltip", typeof(RectNode));
        layer.transform.localPosition = new Vector3(120, -40, 0);
        return layer.AddComponent<TooltipManager>();
    }

    public static UIDefaultTooltipView View() => (UIDefaultTooltipView)TooltipManager.m_currentTooltip!;
}
