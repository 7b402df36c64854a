using System.Globalization;
using Walkthrough.Authoring;
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;

namespace Walkthrough.App;

/// <summary>
/// The viewer setup scene's controller: it shows the scene through the lenses (it loads the viewer mode when another
/// is in force), and keys or gaze buttons change the eye separation and the lenses' two bending coefficients (k1,
/// k2) of the display's viewer profile, live: the next frame is drawn with them. Save hands the profile to the
/// display's viewer store (the user settings file), so later runs start with it. A change that takes k1 or k2 out
/// of the range phone viewers' lenses lie in, or that would leave the profile unusable (the lenses folding the
/// picture back), is refused, and the status label says why.
/// </summary>
public sealed class ViewerSetup : Component, IControlSource
{
    /// <summary>The help's line ids: eye separation, k1, k2, save.</summary>
    public const string EyesControl = "viewer-eyes", K1Control = "viewer-k1", K2Control = "viewer-k2", SaveControl = "viewer-save";

    /// <summary>The eye separation's step, metres.</summary>
    public const float EyeStep = 0.001f;

    /// <summary>The bending coefficients' step.</summary>
    public const float CoefficientStep = 0.01f;

    /// <summary>The narrowest and widest eye separation offered, metres (people's pupil distances lie well inside).</summary>
    public const float MinEyes = 0.045f, MaxEyes = 0.085f;

    /// <summary>
    /// The lowest and highest k1 offered. Published phone-viewer profiles lie inside (0.22 to 0.44 among the presets); at
    /// 0 the lenses are drawn for as plain glass, and below it the picture turns pincushion and the panel fills the lens.
    /// </summary>
    public const float MinK1 = 0f, MaxK1 = 1f;

    /// <summary>The lowest and highest k2 offered (the presets' 0.16 to 0.55 lie inside); with k1 and k2 both in range the picture is barrel-shaped and the lens map cannot fold back.</summary>
    public const float MinK2 = 0f, MaxK2 = 1f;

    [Tooltip("The object whose label shows the profile's values.")]
    public SceneObject? Readout;

    [Tooltip("The object whose label says what the last press did.")]
    public SceneObject? Status;

    private TextLabel? readout, status;

    protected override void OnStart()
    {
        readout = Readout?.GetComponent<TextLabel>();
        status = Status?.GetComponent<TextLabel>();
        if (readout == null) Log.Warning($"ViewerSetup on '{SceneObject.Path}' has no Readout label; the values are not shown.");
        if (status == null) Log.Warning($"ViewerSetup on '{SceneObject.Path}' has no Status label; what a press did is not shown.");
        if (Runtime.Display.ActiveDevice != DisplayDevice.Cardboard) StartSequence(ShowThroughTheLenses());
        ShowValues();
    }

    /// <summary>Loads the viewer mode and, a frame later, switches stereo on, as the menu's viewer button does.</summary>
    private IEnumerator<Wait> ShowThroughTheLenses()
    {
        Runtime.Display.LoadDevice(DisplayDevice.Cardboard);
        yield return Wait.NextFrame;
        Runtime.Display.StereoEnabled = true;
    }

    protected override void OnFrame()
    {
        InputService input = Runtime.Input;
        if (input.GetKeyDown(KeyCode.Alpha1)) EyesCloser();
        if (input.GetKeyDown(KeyCode.Alpha2)) EyesApart();
        if (input.GetKeyDown(KeyCode.Alpha3)) LessK1();
        if (input.GetKeyDown(KeyCode.Alpha4)) MoreK1();
        if (input.GetKeyDown(KeyCode.Alpha5)) LessK2();
        if (input.GetKeyDown(KeyCode.Alpha6)) MoreK2();
        if (input.GetKeyDown(KeyCode.Return)) Save();
    }

    /// <summary>Eye cameras a step closer together.</summary>
    public void EyesCloser() => ChangeEyes(-EyeStep);

    /// <summary>Eye cameras a step further apart.</summary>
    public void EyesApart() => ChangeEyes(EyeStep);

    /// <summary>k1 a step lower.</summary>
    public void LessK1() => ChangeBending(-CoefficientStep, 0f);

    /// <summary>k1 a step higher.</summary>
    public void MoreK1() => ChangeBending(CoefficientStep, 0f);

    /// <summary>k2 a step lower.</summary>
    public void LessK2() => ChangeBending(0f, -CoefficientStep);

    /// <summary>k2 a step higher.</summary>
    public void MoreK2() => ChangeBending(0f, CoefficientStep);

    /// <summary>Keeps the profile in force for later runs through the display's viewer store, and says where it went or why not.</summary>
    public void Save()
    {
        IViewerStore? store = Runtime.Display.ViewerStore;
        if (store == null)
        {
            Say("Not saved: this run has no user settings file to save to.");
            Log.Warning("The viewer profile was not saved: this run has no user settings file; it stays in force until the program ends.");
            return;
        }
        if (store.TrySave(Runtime.Display.Viewer, out string message))
        {
            Say($"Saved to {message}");
            Log.Notice($"Viewer profile saved to {message}.");
        }
        else
        {
            Say($"Not saved: {message}");
            Log.Warning($"The viewer profile was not saved: {message}; it stays in force until the program ends.");
        }
    }

    private void ChangeEyes(float step)
    {
        ViewerProfile viewer = Runtime.Display.Viewer;
        // Rounded to whole millimetres, so steps add up to the values shown.
        float eyes = MathF.Round((viewer.EyeSeparation + step) * 1000f) / 1000f;
        if (eyes < MinEyes - 1e-6f || eyes > MaxEyes + 1e-6f)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"The eye separation stays from {MinEyes * 1000f:0} to {MaxEyes * 1000f:0} mm."));
            return;
        }
        Use(viewer with { EyeSeparation = eyes }, "");
    }

    /// <summary>Takes one step of k1 or k2, unless it leaves the coefficient's range (a step back towards it is always taken) or the lenses would fold the picture back.</summary>
    private void ChangeBending(float k1Step, float k2Step)
    {
        ViewerProfile viewer = Runtime.Display.Viewer;
        bool first = k1Step != 0f;
        float step = first ? k1Step : k2Step;
        string name = first ? "k1" : "k2";
        float k1 = Rounded(viewer.K1 + k1Step), k2 = Rounded(viewer.K2 + k2Step);
        float value = first ? k1 : k2, min = first ? MinK1 : MinK2, max = first ? MaxK1 : MaxK2;
        // Short enough for one line on the panel.
        if (step < 0f && value < min - 1e-6f)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"{name} stops at {min:0.##}: any lower is pincushion."));
            return;
        }
        if (step > 0f && value > max + 1e-6f)
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"{name} stops at {max:0.##}: no viewer's lenses need more."));
            return;
        }
        ViewerProfile changed = viewer.WithBending(k1, k2);
        if (changed.Problem() is { } problem)
        {
            Say($"{name} can go no {(step < 0f ? "lower" : "higher")}: {problem}.");
            return;
        }
        Use(changed, "");
    }

    /// <summary>A coefficient rounded to thousandths, the finest a published profile gives.</summary>
    private static float Rounded(float k) => MathF.Round(k * 1000f) / 1000f;

    private void Use(ViewerProfile profile, string said)
    {
        Runtime.Display.Viewer = profile;
        Say(said);
        ShowValues();
    }

    private void ShowValues()
    {
        if (!TextLabel.Exists(readout)) return;
        ViewerProfile v = Runtime.Display.Viewer;
        readout!.Text = string.Create(CultureInfo.InvariantCulture, $"eye separation {v.EyeSeparation * 1000f:0} mm    k1 {v.K1:0.00#}    k2 {v.K2:0.00#}");
    }

    private void Say(string text)
    {
        if (TextLabel.Exists(status)) status!.Text = text;
    }

    /// <summary>The keys that change the profile and save it.</summary>
    public void ListControls(ControlList controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        controls.Add(EyesControl, "1 / 2", "eyes 1 mm closer / apart");
        controls.Add(K1Control, "3 / 4", "k1 0.01 down / up");
        controls.Add(K2Control, "5 / 6", "k2 0.01 down / up");
        controls.Add(SaveControl, "Enter", "save for later runs");
    }
}
