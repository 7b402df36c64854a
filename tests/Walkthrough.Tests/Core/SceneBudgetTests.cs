/*
 * Checks that a small scene file which would expand into a huge scene is refused with a log line
 * naming the setting, rather than hanging or ending the process. Powers and Chain generate the two
 * awkward shapes, one wide and one deep, as JSON text. The Runtime helper builds a runtime around
 * a catalog and a set of limits, with a memory log that the tests search after LoadSceneNow
 * returns false. Loads that might not end run on another thread with a one minute wait.
 */
using System.Globalization;
using System.Text;
using Walkthrough.Core;
using Walkthrough.Core.Logging;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Tests.Core;

/// <summary>A scene file that would make more than a load may: refused in moments with one line naming the budget and its setting.</summary>
public sealed class SceneBudgetTests
{
    /// <summary>
    /// With no limits given, the defaults of SceneLimits apply. The sink joins the options before
    /// the runtime is built from them, so the returned log can be read as soon as a load ends.
    /// </summary>
    private static (Runtime Runtime, MemoryLogSink Log) Runtime(SceneCatalog catalog, SceneLimits? limits = null)
    {
        var options = WalkthroughComponents.Register(new RuntimeOptions { Scenes = catalog, SceneLimits = limits ?? new SceneLimits() });
        var log = new MemoryLogSink();
        options.LogSinks.Add(log);
        return (new Runtime(options), log);
    }

    /// <summary><paramref name="levels"/> templates, each made of <paramref name="copies"/> copies of the one below, and one object copying the top.</summary>
    private static string Powers(int levels, int copies)
    {
        // L0 is a single object and each level above adds one object plus its copies, so the top
        // holds 1 + copies + copies² and so on. Powers(3, 10) gives 1 + 10 + 100 = 111 objects,
        // while 6 levels give 111,111 from only 50 child entries.
        var s = new StringBuilder("{ \"templates\": [ { \"name\": \"L0\" }");
        for (int level = 1; level < levels; level++)
        {
            s.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"L{level}\", \"children\": [");
            for (int c = 0; c < copies; c++) s.Append(CultureInfo.InvariantCulture, $"{(c > 0 ? "," : "")} {{ \"name\": \"C{c}\", \"template\": \"L{level - 1}\" }}");
            s.Append("] }");
        }
        s.Append(CultureInfo.InvariantCulture, $" ], \"objects\": [ {{ \"name\": \"Top\", \"template\": \"L{levels - 1}\" }} ] }}");
        return s.ToString();
    }

    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    public async Task Load_TemplatesOfTemplatesPastTheObjectBudget_RefusedNamingTheSetting(int levels)
    {
        var catalog = new SceneCatalog();
        catalog.AddText("powers", Powers(levels, 10));
        (Runtime runtime, MemoryLogSink log) = Runtime(catalog);
        // The load runs on a pool thread so that an endless expansion fails the assertion below
        // instead of blocking the test run.
        Task<bool> load = Task.Run(() => runtime.LoadSceneNow("powers"));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60))) == load, "the load did not end within a minute");
        Assert.False(await load);
        // The number is read from the runtime's own limits, so the test still holds if the default
        // budget changes.
        Assert.Contains(log.Lines, l => l.Contains("powers.json: $.") && l.Contains($"more than {runtime.SceneLimits.MaxObjects} objects") && l.Contains("SceneLimits.MaxObjects"));
    }

    [Fact]
    public void Load_ObjectsWithinTheBudget_Loads()
    {
        var catalog = new SceneCatalog();
        catalog.AddText("powers", Powers(3, 10));
        (Runtime runtime, _) = Runtime(catalog, new SceneLimits { MaxObjects = 300 });
        Assert.True(runtime.LoadSceneNow("powers"));
        Assert.Equal(111, runtime.Scene.AllObjects().Count());
        (runtime, _) = Runtime(catalog, new SceneLimits { MaxObjects = 200 });
        // The scene ends up with 111 objects, yet a budget of 200 refuses it. The budget therefore
        // counts more than the objects that remain in the scene.
        Assert.False(runtime.LoadSceneNow("powers"));
    }

    /// <summary><paramref name="depth"/> templates, each holding a copy of the next, and one object copying the first.</summary>
    private static string Chain(int depth)
    {
        // Chain(3) makes T0 holding a copy of T1, which holds a copy of T2, a plain leaf. Only the
        // last template goes without a trailing comma, which keeps the JSON valid.
        var s = new StringBuilder("{ \"templates\": [");
        for (int i = 0; i < depth; i++)
            s.Append(i + 1 < depth ? $"{{ \"name\": \"T{i}\", \"children\": [ {{ \"name\": \"In\", \"template\": \"T{i + 1}\" }} ] }}," : $"{{ \"name\": \"T{i}\" }}");
        s.Append("], \"objects\": [ { \"name\": \"Top\", \"template\": \"T0\" } ] }");
        return s.ToString();
    }

    [Fact]
    public async Task Load_TemplatesUsedInsideOneAnotherThousandsDeep_RefusedInsteadOfRunningOutOfStack()
    {
        var catalog = new SceneCatalog();
        // .NET cannot catch a stack overflow, so without a depth check this load would take down
        // the whole test process rather than fail one test.
        catalog.AddText("chain", Chain(20_000));
        (Runtime runtime, MemoryLogSink log) = Runtime(catalog);
        Task<bool> load = Task.Run(() => runtime.LoadSceneNow("chain"));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60))) == load, "the load did not end within a minute");
        Assert.False(await load);
        Assert.Contains(log.Lines, l => l.Contains("chain.json: $.") && l.Contains("SceneLimits.MaxCopyDepth"));
    }

    [Fact]
    public void Load_TemplateChainTheSettingAllowsButTheStackDoesNotHold_RefusedInsteadOfEndingTheProcess()
    {
        // A copy depth the settings allow, on a thread with a small stack: the stack ends before the setting's depth.
        string chain = Chain(3_000);
        var catalog = new SceneCatalog();
        catalog.AddText("chain", chain);
        (Runtime runtime, MemoryLogSink log) = Runtime(catalog, new SceneLimits { MaxCopyDepth = 100_000 });
        // Starts as true so that the final check passes only if the load really returned false.
        bool loaded = true;
        // The 3,000 levels are far below the 100,000 allowed, so the setting cannot be what
        // refuses them; the 512 KB stack has to run short first.
        var thread = new Thread(() => loaded = runtime.LoadSceneNow("chain"), maxStackSize: 512 * 1024);
        thread.Start();
        // Joining comes before reading the captured variable, since the other thread writes it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the load did not end within a minute");
        Assert.False(loaded);
        Assert.Contains(log.Lines, l => l.Contains("chain.json: $.") && l.Contains("more than the loading thread's stack holds") && l.Contains("SceneLimits.MaxCopyDepth"));
    }

    [Fact]
    public void Load_FileLargerThanTheLimit_RefusedNamingTheSetting()
    {
        string path = Path.Combine(Path.GetTempPath(), "walkthrough-big-" + Guid.NewGuid().ToString("N") + ".json");
        // The 500 letter name alone takes the file past the 100 bytes allowed below.
        File.WriteAllText(path, "{ \"objects\": [ { \"name\": \"" + new string('x', 500) + "\" } ] }");
        try
        {
            var catalog = new SceneCatalog();
            catalog.Add(SceneSource.FromFile("big", path));
            (Runtime runtime, MemoryLogSink log) = Runtime(catalog, new SceneLimits { MaxFileBytes = 100 });
            Assert.False(runtime.LoadSceneNow("big"));
            Assert.Contains(log.Lines, l => l.Contains("more than the 100 a scene file may have (setting SceneLimits.MaxFileBytes)"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
