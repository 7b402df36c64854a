using Walkthrough.Core;

namespace Walkthrough.App;

/// <summary>Sits in the menu; its controls call <see cref="ChangeScene"/> with their scene's name.</summary>
public sealed class UIControl : Component
{
    /// <summary>Loads the scene of this catalogue name, replacing the current one at the end of the frame. An unknown name is logged and the menu stays.</summary>
    public void ChangeScene(string sceneName) => Runtime.LoadScene(sceneName);
}
