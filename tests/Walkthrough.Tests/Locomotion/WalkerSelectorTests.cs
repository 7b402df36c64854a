/*
 * Checks that WalkerSelector maps number keys to its list of rigs, leaving one active at a time
 * and ignoring a key beyond the list.
 */
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Locomotion;

public class WalkerSelectorTests
{
    /// <summary>
    /// Keys count from one, so Alpha3 picks the third entry, C. A starts active and C inactive, so
    /// the switch must work in both directions.
    /// </summary>
    [Fact]
    public void NumberKey_ActivatesThatRigOnly()
    {
        var t = TestRuntime.WithScene("""
            { "name": "select", "objects": [
              { "name": "Selector", "components": [ { "type": "WalkerSelector", "rigs": ["A", "B", "C"] } ] },
              { "name": "A" }, { "name": "B", "active": false }, { "name": "C", "active": false } ] }
            """);
        t.Input.Tap(KeyCode.Alpha3);
        t.Run(2);
        Assert.False(t.Scene.Find("A")!.ActiveSelf);
        Assert.False(t.Scene.Find("B")!.ActiveSelf);
        Assert.True(t.Scene.Find("C")!.ActiveSelf);
        Assert.Contains("Walker 3: C", t.Log.Lines);
        t.Input.Tap(KeyCode.Alpha4); // no fourth rig: nothing changes
        t.Run(2);
        Assert.True(t.Scene.Find("C")!.ActiveSelf);
    }
}
