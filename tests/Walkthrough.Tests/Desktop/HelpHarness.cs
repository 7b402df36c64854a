using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Desktop.Input;
using Walkthrough.Desktop.Overlays;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Desktop;

/// <summary>How the motion reaches a run of the help's harness: the simulated phone with or without its gyroscope, or no phone.</summary>
public enum HelpMode
{
    /// <summary>The simulated phone with its gyroscope (the program's default).</summary>
    Phone,

    /// <summary>The simulated phone without a gyroscope (--gyroscope off).</summary>
    PhoneWithoutGyroscope,

    /// <summary>No phone (--tracking mouse).</summary>
    Mouse,
}

/// <summary>
/// A scene run headless the way the program runs it, with the host's own parts that need no window: the simulated
/// phone and its keys (as --tracking phone sets them up), the window's keys with the help, plot and log overlays,
/// and the help's list of controls as the window builds it. Frames of 1/60 s; the window's keys are read in the
/// drawing step, the phone's after each frame, as the host does.
/// </summary>
public sealed class HelpHarness
{
    private const float FrameTime = 1f / 60f;
    private readonly HostControls controls;
    private readonly SceneStatus status = new();

    private HelpHarness(string scene, HelpMode mode)
    {
        T = new TestRuntime();
        Mode = mode;
        Runtime runtime = T.Runtime;
        runtime.Screen.Width = 1280;
        runtime.Screen.Height = 720;
        if (mode != HelpMode.Mouse)
        {
            Phone = new SimulatedPhone { HasGyroscope = mode == HelpMode.Phone };
            PhoneKeys = new PhoneControls(Phone, runtime.Log, KeyCode.F, KeyCode.G, 0.25f);
            runtime.MotionSensors.Source = Phone;
            runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(Phone));
        }
        Help = new HelpOverlay();
        Plot = new PlotOverlay();
        LogView = new LogOverlay();
        Keys = new HostKeys(runtime, Help, Plot, LogView, () => "/nowhere/shot.png", "the pictures folder");
        controls = new HostControls(Keys, KeyCode.F, KeyCode.G);
        runtime.Drawing += () => Keys.Handle(runtime.Input);
        Assert.True(runtime.LoadSceneNow(scene), $"{scene} did not load");
    }

    public TestRuntime T { get; }
    public HelpMode Mode { get; }
    public SimulatedPhone? Phone { get; }
    public PhoneControls? PhoneKeys { get; }
    public HostKeys Keys { get; }
    public HelpOverlay Help { get; }
    public PlotOverlay Plot { get; }
    public LogOverlay LogView { get; }
    public ScriptedInput Input => T.Input;
    public Runtime Runtime => T.Runtime;

    /// <summary>The tracking setting the mode stands for.</summary>
    public TrackingMode Tracking => Mode == HelpMode.Mouse ? TrackingMode.Mouse : TrackingMode.Phone;

    /// <summary>Starts <paramref name="scene"/> in <paramref name="mode"/> and lets it settle for a second.</summary>
    public static HelpHarness Start(string scene, HelpMode mode)
    {
        var h = new HelpHarness(scene, mode);
        h.Frames(60);
        return h;
    }

    /// <summary>The controls the help lists now.</summary>
    public IReadOnlyList<ControlHint> Listed() => controls.For(Runtime, Tracking).ToArray();

    /// <summary>Runs frames as the host does: the frame, then the phone's keys.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(FrameTime);
            PhoneKeys?.Update(Runtime.Input);
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>Taps a key and runs <paramref name="after"/> seconds.</summary>
    public void Tap(KeyCode key, float after = 1f)
    {
        Input.Tap(key);
        Seconds(after);
    }

    /// <summary>Holds a key for <paramref name="seconds"/>, then lets it go and runs a few frames.</summary>
    public void Hold(KeyCode key, float seconds)
    {
        Input.Hold(key);
        Seconds(seconds);
        Input.Release(key);
        Frames(5);
    }

    /// <summary>The main camera's object.</summary>
    public Transform View => Runtime.Display.MainCamera!.Transform;

    /// <summary>
    /// Turns the view to look at <paramref name="point"/>: the heading by a turn of the view (any tracker), the pitch by
    /// the phone's tilt or the mouse camera's drag, closing in over a few steps (trackers smooth); a view nothing tilts
    /// keeps its pitch.
    /// </summary>
    public void AimAt(Vec3 point)
    {
        for (int step = 0; step < 8; step++)
        {
            Vec3 d = point - View.Position;
            float heading = MathF.Atan2(d.X, d.Z) * Rotation.RadToDeg;
            float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotation.RadToDeg;
            float turn = Signed(heading - Rotation.Heading(View.Rotation));
            float tilt = pitch - Signed(Rotation.ToEuler(View.Rotation).X);
            bool canTilt = MouseCameraLooks() || Phone != null;
            if (MathF.Abs(turn) < 0.5f && (MathF.Abs(tilt) < 0.5f || !canTilt)) return;
            if (MathF.Abs(turn) > 0.2f) Runtime.ViewTurning.Turn(turn);
            bool mouseCamera = MouseCameraLooks();
            if (!mouseCamera && Phone != null) Phone.Pitch = Math.Clamp(Phone.Pitch + tilt * 0.8f, -80f, 80f);
            else if (MathF.Abs(tilt) > 0.2f && mouseCamera)
            {
                // The mouse camera pitches by the drag: a pixel a frame is 1/6 degree.
                Input.Hold(KeyCode.Mouse0);
                Frames(1);
                Input.MoveMouse(0f, tilt * 6f);
                Frames(1);
                Input.Release(KeyCode.Mouse0);
            }
            Frames(12);
        }
    }

    /// <summary>Looks <paramref name="pitch"/> degrees down (negative: up): the phone tilted, or the mouse camera dragged.</summary>
    public void Look(float pitch)
    {
        if (Phone != null && !MouseCameraLooks())
        {
            Phone.Pitch = pitch;
            Frames(20);
            return;
        }
        AimAt(View.Position + Vec3.Transform(new Vec3(0f, 0f, 10f), Rotation.Euler(pitch, Rotation.Heading(View.Rotation), 0f)));
    }

    /// <summary>Whether the mouse camera turns the view (not the phone).</summary>
    public bool MouseCameraLooks() => SceneStatus.Control(Runtime) == ViewControl.MouseCamera;

    /// <summary>Turns the view away from forward: the phone turned, or the mouse camera dragged.</summary>
    public void LookAway()
    {
        if (Phone != null && !MouseCameraLooks()) Phone.Heading = 45f;
        else
        {
            // Pressed first, then moved: a drag, not a click.
            Input.Hold(KeyCode.Mouse0);
            Frames(1);
            Input.MoveMouse(150f, 0f);
            Frames(2);
            Input.Release(KeyCode.Mouse0);
        }
        Seconds(1f);
    }

    /// <summary>Where a world point shows in the plain view, screen pixels; null when it is behind the view.</summary>
    public System.Numerics.Vector2? OnScreen(Vec3 point)
    {
        Camera camera = Runtime.Display.MainCamera!;
        DisplayService display = Runtime.Display;
        Vec3 d = Vec3.Transform(point - View.Position, Quat.Conjugate(View.Rotation));
        if (d.Z < 0.05f) return null;
        display.GetViewPixelSize(out int viewW, out int viewH);
        float w = viewW, hgt = viewH;
        float t = MathF.Tan(display.FieldOfViewOf(camera) * 0.5f * Rotation.DegToRad);
        float x = d.X / (d.Z * t * (w / hgt)), y = d.Y / (d.Z * t);
        if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f) return null;
        var inView = new System.Numerics.Vector2((x + 1f) * 0.5f * w, (1f - y) * 0.5f * hgt);
        return display.StereoEnabled ? InLeftHalf(inView) : inView;
    }

    /// <summary>The screen pixel of the left half whose point of the left eye's image (through the lenses in the viewer mode) is nearest <paramref name="inView"/>.</summary>
    private System.Numerics.Vector2? InLeftHalf(System.Numerics.Vector2 inView)
    {
        float halfW = Runtime.Screen.Width / 2f, hgt = Runtime.Screen.Height;
        System.Numerics.Vector2? best = null;
        float bestDistance = 4f;
        for (float sy = 0.5f; sy < hgt; sy += 1f)
            for (float sx = 0.5f; sx < halfW; sx += 1f)
            {
                var screen = new System.Numerics.Vector2(sx, sy);
                if (!Runtime.Display.ScreenPointToView(screen, out StereoTargetEye eye, out System.Numerics.Vector2 seen) || eye != StereoTargetEye.Left) continue;
                float distance = System.Numerics.Vector2.DistanceSquared(seen, inView);
                if (distance >= bestDistance) continue;
                bestDistance = distance;
                best = screen;
            }
        return best;
    }

    /// <summary>The texts of the labels and buttons shown now.</summary>
    private string Texts()
    {
        var texts = new List<string>();
        foreach (Walkthrough.Platform.Ui.TextLabel l in Runtime.Ui.Labels)
            if (l.IsActiveAndEnabled) texts.Add(l.Text);
        foreach (Walkthrough.Platform.Ui.Button b in Runtime.Ui.Buttons)
            if (b.IsActiveAndEnabled) texts.Add(b.Label + (b.Marked ? " (marked)" : ""));
        return string.Join(" / ", texts);
    }

    /// <summary>An angle brought into (-180, 180].</summary>
    public static float Signed(float degrees)
    {
        float w = Rotation.Wrap360(degrees);
        return w > 180f ? w - 360f : w;
    }

    /// <summary>
    /// What the user sees a control change: the scene, every object's pose and active flags, and what the host shows
    /// or was asked to do (not the simulated phone's own pose: moving it must move the view to count).
    /// </summary>
    public string State() => string.Join(" | ",
        Runtime.Scene.Name, Runtime.PendingScene ?? "-", PoseHash.Text(PoseHash.Of(Runtime.Scene)), Texts(), status.Tracking(Runtime, Tracking),
        $"help {Help.Visible}", $"plot {Plot.Visible}", $"log {LogView.Visible}", $"debug {Runtime.Log.DebugLinesShown}",
        $"quit {Keys.QuitAsked}", $"shot {Keys.ScreenshotRequest ?? "-"}", $"display {Runtime.Display.ActiveDevice}");
}
