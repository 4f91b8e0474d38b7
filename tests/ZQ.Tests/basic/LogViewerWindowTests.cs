/*
 * Runs the log overlay in a real window for six frames and uses the GUI vertex count to tell
 * whether it was drawn. It is skipped where there is no display.
 */
using Engine.Core;
using Engine.Hosting;
using ZQ;

namespace ZQ.Tests.basic;

[Collection("Window")]
public sealed class LogViewerWindowTests : IDisposable
{
    public void Dispose()
    {
        ProcessStatics.ResetAll();
    }

    [SkippableFact]
    public void The_overlay_draws_only_while_shown()
    {
        WindowTest.SkipWithoutDisplay();
        using var folders = new TempGame(debug: true);
        // Only the folders of the temporary game are wanted; its headless engine has to go,
        // statics included, before the window host starts another.
        folders.Host.Dispose();
        ProcessStatics.ResetAll();
        using var host = new WindowHost(new EngineOptions { DataDir = folders.DataDir, ContentRoot = folders.ContentRoot, Seed = 1 },
            new WindowHostOptions());
        var counts = new List<int>();
        LogViewer? viewer = null;
        host.WindowOpened += _ =>
        {
            ZQDebug.Log("<color=red>burnt</color>");
            ZQDebug.LogKey("count", 12);
            viewer = LogViewer.Instance;
        };
        // Each count belongs to the frame before: counts[3] is read in frame 4 and tells what
        // frame 3 drew. Two gesture calls in one frame suffice, as the first arms and the second
        // opens.
        host.Draw += engine =>
        {
            // Read before this frame's GUI pass: the vertices of the previous frame's.
            counts.Add(host.ImGuiLayer.LastVertexCount);
            if (counts.Count == 3)
            {
                viewer!.CheckGesture(true, false, 10f, engine.Screen.Width);
                viewer.CheckGesture(true, false, engine.Screen.Width - 10f, engine.Screen.Width);
            }
            if (counts.Count == 5)
                viewer!.Reset();
        };

        host.Run(6);

        Assert.NotNull(viewer);
        // Frames 1 and 2 hidden, 3 and 4 shown, 5 and 6 hidden again.
        Assert.Equal(0, counts[2]);
        Assert.True(counts[3] > 0 && counts[4] > 0, $"vertex counts {string.Join(", ", counts)}");
        Assert.Equal(0, counts[5]);
    }
}
