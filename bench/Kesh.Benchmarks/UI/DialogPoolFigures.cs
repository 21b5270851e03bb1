/*
 * Times the message box and weighs idle UI frames against content built for the occasion. Run
 * builds the content into a temporary folder, points the device at it, starts the bundles and then
 * takes two measurements in a fixed order. Cycle goes first, stepping frames until the box has
 * fully come and gone, with LiveObjects counting the scene on either side. Populate then fills the
 * layers for the allocation figure, so its objects stay out of the before and after counts. The
 * exit code rests on those two counts and on the build, not on the timings.
 */
using System.Diagnostics;
using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// The shipped message box shown and hidden 1,000 times through the object pool (each cycle runs
/// the frames of its spring-in and shrink-out at 60 frames per second of simulated time), the live
/// scene objects before and after, and the bytes an idle frame allocates with every layer populated.
/// Run with "-- dialog-figures".
/// </summary>
internal static class DialogPoolFigures
{
    public const string Command = "dialog-figures";
    private const int Cycles = 1000;
    private const int IdleFrames = 1000;

    public static int Run()
    {
        ConsoleLogSink.Instance.Enabled = false;
        // A fresh GUID gives each run its own folder, so two runs at once don't share built
        // content or data.
        var root = Path.Combine(Path.GetTempPath(), "kesh-dialog-figures-" + Guid.NewGuid().ToString("N"));
        try
        {
            var build = new ContentBuild(ContentFolder(), Path.Combine(root, "built"));
            if (!build.Run())
            {
                // Returning here still passes through the finally block, which resets the content
                // paths and removes the folder.
                Console.Error.WriteLine(string.Join("\n", build.Errors));
                return 1;
            }
            using var host = new HeadlessHost();
            Device.Configure(Path.Combine(root, "data"));
            Device.ConfigureContent(Path.GetDirectoryName(build.PackagedFolder), build.BuiltinFolder);
            Font.defaultFont = BenchFonts.Load();
            Screen.SetResolution(1280, 720);
            var init = AssetBundleManager.Initialize("android");
            host.RunRealtimeUntil(init.IsDone, TimeSpan.FromSeconds(20));
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            new SceneObject("Main Camera").AddComponent<Camera>().isMainCamera = true;
            var ui = UIManager.Instance;
            host.RunFrames(3);

            // One cycle runs unmeasured, so objects created by the first show are already in the
            // before count and its one-time costs stay off the watch.
            Cycle(host);
            int before = LiveObjects();
            var watch = Stopwatch.StartNew();
            int frames = 0;
            for (int i = 0; i < Cycles; i++) frames += Cycle(host);
            watch.Stop();
            int after = LiveObjects();

            Populate(ui);
            host.RunFrames(60);
            // The counter covers the current thread only, so bytes allocated on other threads are
            // not in the figure. The 60 frames before it let the new windows settle first.
            long start = GC.GetAllocatedBytesForCurrentThread();
            var idle = Stopwatch.StartNew();
            host.RunFrames(IdleFrames);
            idle.Stop();
            long idleBytes = GC.GetAllocatedBytesForCurrentThread() - start;

            Console.WriteLine($"Message box show+hide through the pool: {watch.Elapsed.TotalMilliseconds * 1000 / Cycles:F1} us per cycle ({(double)frames / Cycles:F0} frames each, {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame), {Cycles} cycles");
            Console.WriteLine($"Live scene objects: {before} before, {after} after");
            Console.WriteLine($"Idle frame with every layer populated: {(double)idleBytes / IdleFrames:F1} B per frame, {idle.Elapsed.TotalMilliseconds * 1000 / IdleFrames:F1} us per frame ({LiveObjects()} objects)");
            // Any difference fails the run, whether objects were left behind or went missing.
            return after == before ? 0 : 1;
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when the paths are
            // reset and the folder is deleted.
            Device.ConfigureContent(null, null);
            Directory.Delete(root, true);
        }
    }

    /// <summary>One show and hide; the frames it took.</summary>
    private static int Cycle(HeadlessHost host)
    {
        int frames = 0;
        Dialog.ShowMessage("The tide has turned.", null);
        var view = Dialog.current!;
        while (view.visibleType != VisibleType.NONE) { host.RunFrame(); frames++; }
        Dialog.Hide();
        while (Dialog.isShow) { host.RunFrame(); frames++; }
        // The modal can outlast the dialog, so the cycle also waits for it to go inactive; the
        // next cycle then starts from a hidden state. A loop whose condition is already met adds
        // no frames.
        while (UIManager.Instance.Modal.activeSelf) { host.RunFrame(); frames++; }
        return frames;
    }

    /// <summary>A window on every layer, a dialog, the waiting screen, an alert held on screen.</summary>
    private static void Populate(UIManager ui)
    {
        Node[] layers = [ui.ContentRoot, ui.HUDRoot, ui.HUD4BattleRoot, ui.HUD4BuildingRoot, ui.GuideRoot];
        foreach (var layer in layers)
        {
            // Eight windows on each of five layers, each with a label child, add 80 objects. Their
            // x runs from -240 to 180 in steps of 60.
            for (int i = 0; i < 8; i++)
            {
                var obj = new SceneObject(layer.name + i, typeof(RectNode));
                obj.transform.SetParent(layer, false);
                obj.rectTransform!.anchoredPosition = new Vector2(i * 60f - 240f, 0f);
                obj.rectTransform.sizeDelta = new Vector2(50f, 50f);
                obj.AddComponent<Image>();
                var label = new SceneObject("Label", typeof(RectNode));
                label.transform.SetParent(obj.transform, false);
                label.AddComponent<Text>().text = "Lv " + i;
            }
        }
        Dialog.ShowMessage("A merchant arrives.", null);
        Dialog.ShowWaiting("Connecting");
        Dialog.Alert("Saved");
        // The long duration keeps the alert up through the 60 settling frames and the 1,000
        // measured ones.
        Dialog.currentAlert!.PlayAnim(3600f, null);
    }

    private static int LiveObjects()
    {
        int count = 0;
        foreach (var obj in Scenes.AllRootObjects()) count += Count(obj.transform);
        return count;
    }

    /// <summary>
    /// Counts the node itself plus its whole subtree, without testing for active, so a root with
    /// two childless children gives 3.
    /// </summary>
    private static int Count(Node node)
    {
        int n = 1;
        for (int i = 0; i < node.childCount; i++) n += Count(node.GetChild(i));
        return n;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            // Asking for the solution file as well keeps the search from stopping at some other
            // folder named content on the way up.
            if (File.Exists(Path.Combine(dir.FullName, "Kesh.sln")) && Directory.Exists(content)) return content;
        }
        throw new DirectoryNotFoundException("content/ was not found above " + AppContext.BaseDirectory);
    }
}
