using Walkthrough.Core;

namespace Walkthrough.Tests.Support;

/// <summary>
/// The tests' one record of pointer events: each event a handler takes is written as "Name.Kind" ("Door.Click") into
/// <see cref="Events"/>, which is the runtime's shared list of strings unless a test sets its own.
/// </summary>
public abstract class PointerEventJournal : Component
{
    private List<string>? events;

    /// <summary>Where the events are written.</summary>
    public List<string> Events
    {
        get => events ??= Runtime.Module<TestJournal>().Lines ?? new List<string>();
        set => events = value;
    }

    /// <summary>Writes one event of this object.</summary>
    protected void Note(string kind) => Events.Add($"{SceneObject.Name}.{kind}");
}
