/*
 * Lays out a small content tree on disk and runs the builder over it, so that tests can load the
 * result. The constructor writes the source files under Content through Write; Build then hands
 * Content and Output to a ContentBuild, runs it and returns it. The output paths are only
 * computed, so they lead to built files only after Build has run. One temp folder holds both
 * trees, and Dispose releases it.
 */
using Kesh.Engine;
using Kesh.Engine.Tests.Platform;
using Kesh.Engine.Tests.Platform.Bundles;

namespace Kesh.ContentBuilder.Tests;

/// <summary>
/// A content folder in a temp folder: a shared bundle with a sprite sheet, a clip, a shader and a
/// material; a UI bundle whose template uses a sprite of its own and assets of the shared one, and
/// a scene; two variants; built-in resources.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempFolder temp = new();

    /// <param name="withBundles">False for an empty content folder that a test fills itself.</param>
    public ContentFixture(bool withBundles = true)
    {
        if (!withBundles) return;
        Write("bundles/common.u3d/art/atlas.png", BundleTestData.Atlas());
        // "ok" leaves out the border and "cancel" the pivot, so the builder's defaults are used
        // too. Rectangles are x, y, width, height.
        Write("bundles/common.u3d/art/atlas.sheet.json", """
            { "pixelsPerUnit": 50,
              "sprites": [ { "name": "ok", "rect": [0, 0, 4, 2], "pivot": [0, 1] },
                           { "name": "cancel", "rect": [4, 2, 4, 2], "border": [1, 1, 1, 1] } ] }
            """);
        // 4000 frames at 8000 a second make a clip of half a second, which the round trip checks.
        Write("bundles/common.u3d/beep.wav", TestMedia.Wav(channels: 2, rate: 8000, frames: 4000));
        Write("bundles/common.u3d/notes.txt", "hello bundle");
        Write("bundles/common.u3d/Gray.frag.glsl", "void main() { }");
        Write("bundles/common.u3d/Gray.vert.glsl", "void main() { gl_Position = vec4(0.0); }");
        // Shader and texture are given by asset name, not by path.
        Write("bundles/common.u3d/Gray.material.json", """{ "shader": "Gray", "floats": { "_Amount": 0.5 }, "colors": { "_Color": "#ff000080" }, "textures": { "_MainTex": "atlas" } }""");
        Write("bundles/common.u3d/Tuning.settings.json", """{ "speed": 2.5, "title": "fast", "levels": [1, 2, 3] }""");
        Write("bundles/common.u3d/LICENSE.txt", "not an asset");
        Write("bundles/ui/window.u3d/icon.png", TestMedia.Png(2, 2, (_, _) => new Color32(10, 20, 30, 255)));
        Write("bundles/ui/window.u3d/Window.template.json", BundleTestData.WindowTemplate);
        Write("bundles/ui/window.u3d/Camp.scene.json", BundleTestData.CampScene);
        Write("bundles/skin.hd/big.txt", "hd");
        Write("bundles/skin.sd/big.txt", "sd");
        Write("builtin/config.settings.json", """{ "m_platform": "taptap", "m_openLocalization": false }""");
        Write("builtin/Prefabs/Canvas.template.json", """{ "name": "Canvas", "layer": 5, "node": { "type": "RectNode" } }""");
        Write("builtin/des.bytes", "key material");
        Write("server/config.json", """{ "android": { "update": "1" } }""");
    }

    public string Content => temp.File("content");

    public string Output => temp.File("out");

    public string Packaged => Path.Combine(Output, "packaged", "android");

    public string Builtin => Path.Combine(Output, "builtin");

    public string PathOf(string relative) => Path.Combine(Content, relative);

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces a file that is already there, so a test can
    /// override one of the fixture's files before Build.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var file = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Doesn't look at the build's errors: a test that needs a clean build must check Errors
    /// itself.
    /// </summary>
    public ContentBuild Build()
    {
        var build = new ContentBuild(Content, Output);
        build.Run();
        return build;
    }

    public void Dispose() => temp.Dispose();
}
