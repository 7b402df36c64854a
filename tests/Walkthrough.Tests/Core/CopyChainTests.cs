/*
 * Runs a scene whose template asks for a copy of itself, and checks that the copying stops at
 * SceneLimits.MaxCopyDepth with an error in the log. One test uses the limit the runtime comes
 * with, the other builds a Runtime with a limit of 5; both count the active objects that carry a
 * Detection.
 */
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Core;

/// <summary>A template whose copies copy it again: the chain is cut at the limit and the frame ends.</summary>
public class CopyChainTests
{
    /// <summary>
    /// The rig's detection names the template, and the template's own detection names it again, so
    /// each copy asks for the next.
    /// </summary>
    private const string SelfCopying = """
        {
          "objects": [ { "name": "Rig", "components": [ { "type": "Detection", "CrosshairPrefab": "Crosshair" } ] } ],
          "templates": [ { "name": "Crosshair", "components": [ { "type": "Detection", "CrosshairPrefab": "Crosshair" } ] } ]
        }
        """;

    [Fact]
    public async Task Step_TemplateCopiedByItsOwnCopies_ChainCutWithOneErrorNamingTheTemplate()
    {
        TestRuntime t = TestRuntime.WithScene(SelfCopying);
        Task run = Task.Run(() => t.Run(3));
        // An endless chain would hang the test run; racing the frames against 30 seconds turns
        // that into a failed assertion.
        Task finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(finished == run, "three frames did not end");
        // WhenAny does not rethrow, so an exception from the frames surfaces here.
        await run;
        int limit = t.Runtime.SceneLimits.MaxCopyDepth;
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Template 'Crosshair'") && e.Text.Contains($"more than {limit} deep"));
        // Each copy renames itself "Player" when it starts; the rig and the copies of the chain carry a detection each.
        int copies = t.Scene.AllObjects().Count(o => o.ActiveSelf && o.GetComponent<Walkthrough.World.Detection>() != null) - 1;
        Assert.Equal(limit, copies);
    }

    [Fact]
    public void Step_LimitIsASetting()
    {
        var catalog = new Walkthrough.Core.Scenes.SceneCatalog();
        catalog.AddText("chain", SelfCopying);
        var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog, SceneLimits = { MaxCopyDepth = 5 } });
        var log = new MemoryLogSink();
        options.LogSinks.Add(log);
        var runtime = new Runtime(options);
        Assert.True(runtime.LoadSceneNow("chain"));
        // One step is enough for the whole chain: six objects with a detection, less the rig, make
        // five copies.
        runtime.Step(1f / 60f);
        Assert.Equal(5, runtime.Scene.AllObjects().Count(o => o.ActiveSelf && o.GetComponent<Walkthrough.World.Detection>() != null) - 1);
        Assert.Contains(log.Lines, l => l.Contains("more than 5 deep"));
    }
}
