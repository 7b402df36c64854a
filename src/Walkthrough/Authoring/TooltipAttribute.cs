namespace Walkthrough.Authoring;

/// <summary>The authoring note shown to the scene author beside a configured value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class TooltipAttribute : Attribute
{
    /// <summary>Creates the note with its exact text.</summary>
    public TooltipAttribute(string tooltip)
    {
        ArgumentNullException.ThrowIfNull(tooltip);
        Tooltip = tooltip;
    }

    /// <summary>The note's text, shown as written.</summary>
    public string Tooltip { get; }
}
