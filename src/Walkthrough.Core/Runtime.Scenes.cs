using System.Diagnostics.CodeAnalysis;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Core;

// Scene changes: asked for during a frame (at its end), or now from outside any frame.
public sealed partial class Runtime
{
    /// <summary>
    /// Asks for the scene of this catalogue name; it replaces the current scene at the end of the frame. Of several
    /// requests in one frame the last one with a known name stands; an unknown name is logged and dropped at once.
    /// </summary>
    public void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Catalog.Contains(name))
        {
            ReportUnknownScene(name);
            return;
        }
        pendingScene = name;
    }

    /// <summary>
    /// Loads a scene of the catalogue now. An unknown name or a broken file is logged and the current scene stays.
    /// Returns whether the scene was loaded. Throws when called during a frame or from a hook, where the scene that
    /// is running cannot be swapped under its own steps: use <see cref="LoadScene"/> there.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        ThrowIfInFrame(nameof(LoadSceneNow));
        if (!Catalog.TryGet(name, out SceneSource? source))
        {
            ReportUnknownScene(name);
            return false;
        }
        Scene next;
        try
        {
            next = SceneLoader.Load(this, source);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"Scene '{name}' was not loaded; staying in scene '{Scene.Name}'.\n{e.Message}");
            return false;
        }
        SwitchTo(next);
        return true;
    }

    /// <summary>Makes an empty scene current (the old one is destroyed); for tests and tools that build scenes in code. Not during a frame.</summary>
    public Scene NewScene(string name = "")
    {
        ThrowIfInFrame(nameof(NewScene));
        var next = new Scene(this, name);
        SwitchTo(next);
        return next;
    }

    private void ThrowIfInFrame(string what)
    {
        if (stepping || Calling != null)
            throw new InvalidOperationException($"{what} was called during a frame{(Calling == null ? "" : $" (from {Calling})")}; the running scene cannot be replaced under its own steps. Use LoadScene, which changes the scene at the end of the frame.");
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "the line for a scene name that is not known, once per request")]
    private void ReportUnknownScene(string name)
    {
        string instead = pendingScene != null
            ? $"the request is dropped; scene '{pendingScene}', asked for earlier in this frame, still loads"
            : $"staying in scene '{Scene.Name}'";
        Log.Error($"There is no scene named '{name}' among the known scenes ({string.Join(", ", Catalog.Names)}); {instead}.");
    }

    private void SwitchTo(Scene next)
    {
        Scene old = Scene;
        for (int i = 0; i < modules.Count; i++) modules[i].SceneUnloading(next);
        old.DestroyAll();
        sequences.StopAll();
        // What was kept about the old scene's components goes with them.
        faults.Clear();
        Log.ForgetDestroyedOwners();
        Scene = next;
        Time.PhysicsStepTime = next.Settings.PhysicsStepTime;
        Time.PhysicsAccumulator = 0;
        IReadOnlyList<Component> created = next.Components;
        for (int i = 0; i < created.Count; i++)
            if (!created[i].IsDestroyed) AnnounceAdded(created[i]);
        for (int i = 0; i < modules.Count; i++) modules[i].SceneLoading(next);
        next.AwakenAll();
        for (int i = 0; i < modules.Count; i++) modules[i].SceneLoaded(next);
        SceneLoaded?.Invoke(next);
    }
}
