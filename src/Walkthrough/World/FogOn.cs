using Walkthrough.Core;

namespace Walkthrough.World;

/// <summary>Switches the scene's fog on at start; colour, mode and distances stay as the scene sets them.</summary>
public sealed class FogOn : Component
{
    /// <summary>Switches the scene's fog on.</summary>
    protected override void OnStart()
    {
        Scene.Settings.Fog.Enabled = true;
    }
}
