/*
 * Checks that a component with a missing reference warns a single time and then runs without
 * allocating on the managed heap.
 */
using Walkthrough.Core;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;

namespace Walkthrough.Tests.Core;

public class WarningCostTests
{
    [Fact]
    public void MissingReference_WarnsOnce_AndLaterFramesAllocateNothing()
    {
        var t = new TestRuntime();
        SceneObject cam = t.Scene.CreateObject("cam");
        cam.AddComponent<MoveCamera>();   // ObjectToRotate left unset
        // Lets the warning and any start-up allocations happen before counting begins.
        t.Run(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Run(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Single(t.Log.Lines, l => l.Contains("ObjectToRotate is not set"));
        Assert.Equal(0, bytes);
    }
}
