namespace Walkthrough.Authoring;

/// <summary>
/// Authoring annotation: names the configured values on which the display of the marked value
/// depends in the authoring tools. Nothing reads it at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class ConditionalHideAttribute : Attribute
{
    /// <summary>The configured value the display depends on ("" for none).</summary>
    public string ConditionalSourceField = "";

    /// <summary>A second configured value the display depends on ("" for none).</summary>
    public string ConditionalSourceField2 = "";

    /// <summary>Hide the value entirely (rather than only greying it out) when the condition fails.</summary>
    public bool HideInInspector;

    /// <summary>Invert the condition.</summary>
    public bool Inverse;

    /// <summary>Depends on one configured value.</summary>
    public ConditionalHideAttribute(string conditionalSourceField)
    {
        ConditionalSourceField = conditionalSourceField;
    }

    /// <summary>Depends on one configured value, hidden or greyed out.</summary>
    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector)
    {
        ConditionalSourceField = conditionalSourceField;
        HideInInspector = hideInInspector;
    }

    /// <summary>Depends on one configured value, hidden or greyed out, optionally inverted.</summary>
    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector, bool inverse)
    {
        ConditionalSourceField = conditionalSourceField;
        HideInInspector = hideInInspector;
        Inverse = inverse;
    }

    /// <summary>Names no source value; only says whether the value is hidden.</summary>
    public ConditionalHideAttribute(bool hideInInspector)
    {
        HideInInspector = hideInInspector;
    }

    /// <summary>Depends on two configured values, hidden or greyed out, optionally inverted.</summary>
    public ConditionalHideAttribute(string conditionalSourceField, string conditionalSourceField2, bool hideInInspector, bool inverse)
    {
        ConditionalSourceField = conditionalSourceField;
        ConditionalSourceField2 = conditionalSourceField2;
        HideInInspector = hideInInspector;
        Inverse = inverse;
    }

    /// <summary>Depends on two configured values.</summary>
    public ConditionalHideAttribute(string conditionalSourceField, string conditionalSourceField2)
    {
        ConditionalSourceField = conditionalSourceField;
        ConditionalSourceField2 = conditionalSourceField2;
    }

    /// <summary>Depends on two configured values, hidden or greyed out.</summary>
    public ConditionalHideAttribute(string conditionalSourceField, string conditionalSourceField2, bool hideInInspector)
    {
        ConditionalSourceField = conditionalSourceField;
        ConditionalSourceField2 = conditionalSourceField2;
        HideInInspector = hideInInspector;
    }
}
