using System.Runtime.CompilerServices;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Web;

namespace Walkthrough.App;

/// <summary>
/// When its scene starts, makes one web request for the configured check address
/// (<see cref="WebService.CheckAddress"/>) and shows <see cref="Online"/> or <see cref="Offline"/>
/// depending on whether it succeeded. The result stays shown for the life of the scene.
/// </summary>
public sealed class CheckInternet : Component
{
    private static readonly Action<bool> ignoreResult = static _ => { };

    /// <summary>Indicator made visible when the request succeeds.</summary>
    public SceneObject? Online;

    /// <summary>Indicator made visible when the request fails.</summary>
    public SceneObject? Offline;

    protected override void OnStart() => StartSequence(checkInternetConnection(ignoreResult));

#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The connectivity sequence, not yet started: it reports true (online) or false to <paramref name="action"/>.</summary>
    public IEnumerator<Wait> checkInternetConnection(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        WebRequest request = Runtime.Web.Get(Runtime.Web.CheckAddress);
        yield return Wait.For(request);
        if (request.Error != null)
        {
            Show(Offline, nameof(Offline));
            Log.Info("The internet is not online");
            action(false);
        }
        else
        {
            Show(Online, nameof(Online));
            Log.Info("ONLINE!!!");
            action(true);
        }
    }
#pragma warning restore IDE1006

    // The caller's line keeps one warning per indicator field.
    private void Show(SceneObject? indicator, string field, [CallerLineNumber] int line = 0)
    {
        if (indicator == null || indicator.IsDestroyed)
        {
            Log.WarningOnce(this, field, static (c, f) => $"CheckInternet on '{c.SceneObject.Path}': the field '{f}' names no object, so no indicator is shown.", line: line);
            return;
        }
        indicator.SetActive(true);
    }
}
