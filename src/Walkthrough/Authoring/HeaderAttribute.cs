namespace Walkthrough.Authoring;

/// <summary>A group heading shown to the scene author above the configured value it is placed on and those after it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class HeaderAttribute : Attribute
{
    /// <summary>Creates the heading with its exact text.</summary>
    public HeaderAttribute(string header)
    {
        ArgumentNullException.ThrowIfNull(header);
        Header = header;
    }

    /// <summary>The heading's text, shown as written.</summary>
    public string Header { get; }
}
