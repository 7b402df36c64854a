/*
 * Loads damaged copies of the scene files found beside the test binaries and checks how each load
 * ends. The test loop picks a scene by turn and a kind of damage at random, gets the text from
 * SceneMutator, and hands it to LoadAndRun on a pool thread under a time limit. LoadAndRun builds
 * a fresh catalog and runtime for each copy, so damage cannot carry over from one to the next. It
 * returns how the load ended and a problem text, where null means the copy behaved as required.
 */
using Walkthrough.Core;
using Walkthrough.Core.Scenes;
using Walkthrough.Tests.Support;
using Xunit.Abstractions;

namespace Walkthrough.Tests.Robustness;

/// <summary>
/// Seeded damage to the shipped scene files, each copy loaded as the program loads scenes and run for a few frames
/// under a time guard: it loads whole and runs, or it is refused naming the file and the JSON path (or line), and
/// the scene before it stays. Never an exception, a hang, a half-loaded scene or a transform that is not a number.
/// </summary>
public sealed class SceneFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 16_016;
    private const int Mutations = 1_200;
    private const int Frames = 5;
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(30);

    private enum Outcome { Loaded, Refused }

    [Fact]
    public async Task ShippedScenes_SeededMutations_EachLoadsWholeOrIsRefusedWithFileAndPath()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "scenes");
        // GetFiles promises no order, so the names are sorted; the loop picks scenes by index, and
        // another order would give other mutations for the same seed.
        var originals = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText);
        string[] names = originals.Keys.ToArray();
        var random = new Random(Seed);
        // The mutator shares this Random with the loop, so an extra draw in either one changes
        // each later mutation.
        var mutator = new SceneMutator(random);
        int loaded = 0, refused = 0;
        var byKind = new int[SceneMutator.Kinds.Length, 2];
        var failures = new List<string>();
        for (int i = 0; i < Mutations; i++)
        {
            string scene = names[i % names.Length];
            int kind = random.Next(SceneMutator.Kinds.Length);
            string text = mutator.Mutate(originals[scene], kind);
            string what = $"mutation {i} ({SceneMutator.Kinds[kind]}) of {scene}.json";
            try
            {
                (Outcome outcome, string? problem) = await Task.Run(() => LoadAndRun(scene, text, originals)).WaitAsync(guard);
                if (problem != null) failures.Add($"{what}: {problem}");
                else if (outcome == Outcome.Loaded) loaded++;
                else refused++;
                // The table counts the outcome even when there was a problem, while the two totals
                // above count only passes.
                byKind[kind, outcome == Outcome.Loaded ? 0 : 1]++;
            }
            catch (TimeoutException)
            {
                failures.Add($"{what}: did not finish within {guard.TotalSeconds} s");
                break;
            }
            catch (Exception e)
            {
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            if (failures.Count >= 10) break;
        }
        output.WriteLine($"seed {Seed}: {Mutations} mutations tried, {refused} refused cleanly, {loaded} loaded whole");
        for (int k = 0; k < SceneMutator.Kinds.Length; k++)
            output.WriteLine($"  {SceneMutator.Kinds[k]}: {byKind[k, 0]} loaded, {byKind[k, 1]} refused");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        // This is reached only without failures, and then each mutation must have ended in one of
        // the two totals.
        Assert.Equal(Mutations, loaded + refused);
        // Of 1,200 mutations, more than 300 must be refused and more than 120 must load.
        Assert.True(refused > Mutations / 4 && loaded > Mutations / 10, $"{refused} refused, {loaded} loaded: the mutations should do both");
    }

    private static (Outcome, string?) LoadAndRun(string scene, string text, Dictionary<string, string> originals)
    {
        var catalog = new SceneCatalog();
        // The other scenes go in undamaged, so only the scene under test can be the cause of a
        // refusal.
        foreach ((string name, string original) in originals) catalog.AddText(name, name == scene ? text : original);
        var t = new TestRuntime(catalog);
        try
        {
            Scene before = t.Scene;
            // A marker object in the current scene: if a refused load tears that scene down, the
            // marker shows it even when the scene reference is unchanged.
            SceneObject keep = before.CreateObject("before");
            if (!t.Runtime.LoadSceneNow(scene))
            {
                string? report = t.Log.Lines.FirstOrDefault(l => l.Contains($"{scene}.json: ", StringComparison.Ordinal));
                if (report == null) return (Outcome.Refused, "refused without naming the file: " + string.Join(" | ", t.Log.Lines));
                if (!report.Contains(": $", StringComparison.Ordinal) && !report.Contains(": line ", StringComparison.Ordinal))
                    return (Outcome.Refused, "refused without a JSON path or line: " + report);
                if (!ReferenceEquals(t.Scene, before) || keep.IsDestroyed) return (Outcome.Refused, "a refused file replaced the scene before it");
                return (Outcome.Refused, null);
            }
            if (t.Scene.Name != scene) return (Outcome.Loaded, $"loaded, but the scene is '{t.Scene.Name}'");
            t.Run(Frames);
            // A hook exception is reported first; the transforms are checked only when there was
            // none.
            string? problem = Checks.HookException(t.Log) ?? Checks.NonFiniteTransform(t.Scene);
            return (Outcome.Loaded, problem);
        }
        finally
        {
            t.Runtime.Dispose();
        }
    }
}
