using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Ads;
using Walkthrough.Platform.Ui;

namespace Walkthrough.App;

/// <summary>
/// Says on a label where the adverts stand (not set up, set up, loading; nothing while one is ready or on screen,
/// which the ready indicator and the advert show), and for a while after a press the advert service refused (a show
/// with none loaded, a load before the set-up) why nothing happened. The label's text is set only when it changes.
/// </summary>
public sealed class AdvertStatus : Component
{
    [Tooltip("The object whose label shows the status.")]
    public SceneObject? Label;

    [Tooltip("Shown while the advert service is not set up.")]
    public string NotSetUpText = "";

    [Tooltip("Shown while it is set up with no advert loaded.")]
    public string SetUpText = "";

    [Tooltip("Shown while an advert loads.")]
    public string LoadingText = "";

    [Tooltip("Put before the status for a while after a press that did nothing.")]
    public string RefusedText = "";

    [Tooltip("Seconds the refusal shows.")]
    public float RefusedSeconds = 4f;

    private string[] plain = [], refused = [];
    private string? shown;
    private int refusals;
    private float refusedFor;

    protected override void OnStart()
    {
        plain = [NotSetUpText, SetUpText, LoadingText, "", ""];
        refused = [Join(NotSetUpText), Join(SetUpText), Join(LoadingText), Join(""), ""];
        refusals = Runtime.Ads.Refusals;
    }

    private string Join(string status) => status.Length == 0 ? RefusedText : $"{RefusedText} {status}";

    protected override void OnFrame()
    {
        if (Runtime.Ads.State is not AdvertState state) return;
        int now = Runtime.Ads.Refusals;
        if (now != refusals)
        {
            refusals = now;
            refusedFor = RefusedSeconds;
        }
        else if (refusedFor > 0f) refusedFor -= Time.FrameTime;
        string text = (refusedFor > 0f ? refused : plain)[(int)state];
        if (ReferenceEquals(text, shown)) return;
        shown = text;
        if (Label is { IsDestroyed: false } o && o.GetComponent<TextLabel>() is TextLabel l) l.Text = text;
        else Log.WarningOnce(this, static c => $"AdvertStatus on '{c.SceneObject.Path}': Label has no TextLabel; the advert status is not shown.");
    }
}
