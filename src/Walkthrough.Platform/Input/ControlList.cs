namespace Walkthrough.Platform.Input;

/// <summary>
/// The controls that act now, as the help lists them, in the order they were added; a control added again under an
/// id already listed is left out (several waypoints give one "rest the ring on a marker" line). Key names come from
/// the input map the runtime reads (<see cref="KeyLabels"/>).
/// </summary>
public sealed class ControlList
{
    private readonly List<ControlHint> items = new();

    /// <summary>A list naming keys as <paramref name="map"/> binds them.</summary>
    public ControlList(InputMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
    }

    /// <summary>The input map whose bindings name the keys.</summary>
    public InputMap Map { get; }

    /// <summary>The controls listed so far.</summary>
    public IReadOnlyList<ControlHint> Items => items;

    /// <summary>Lists a control, unless one of this id is listed already.</summary>
    public void Add(string id, string keys, string action)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!Contains(id)) items.Add(new ControlHint(id, keys, action));
    }

    /// <summary>Whether a control of this id is listed.</summary>
    public bool Contains(string id)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Id == id) return true;
        return false;
    }

    /// <summary>Words the control of this id anew, in its place (the host says how the simulated phone makes a gesture); false when none is listed.</summary>
    public bool Replace(string id, string keys, string action)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Id != id) continue;
            items[i] = new ControlHint(id, keys, action);
            return true;
        }
        return false;
    }

    /// <summary>Leaves the control of this id out (one that cannot act with the devices at hand).</summary>
    public void Remove(string id) => items.RemoveAll(c => c.Id == id);

    /// <summary>The keys of a named button as the help names them ("Left Ctrl or gamepad A").</summary>
    public string Button(string name) => KeyLabels.Button(Map, name);

    /// <summary>Forgets every control listed.</summary>
    public void Clear() => items.Clear();
}
