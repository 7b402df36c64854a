namespace Walkthrough.Core;

/// <summary>
/// Marks a component's string field or property as the name of a file under the assets folder: a scene file that
/// gives it a name that cannot name an asset (a NUL or other control character, an absolute path, one that leaves
/// the folder) is refused when it loads, with the file and the JSON path.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute : Attribute
{
}
