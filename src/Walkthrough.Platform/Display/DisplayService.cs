using System.Numerics;
using Walkthrough.Core;
using Walkthrough.Core.Logging;

namespace Walkthrough.Platform.Display;

/// <summary>
/// The stereo display state of the program: the loaded display device (<see cref="DisplayDevice"/>: one image per eye
/// with lens distortion, side by side without distortion, or a plain single view), the stereo switch and one eye
/// image's size. Global to the runtime: it survives scene loads. Also the cameras of the running scene and the
/// main-camera rule.
/// </summary>
public sealed class DisplayService : RuntimeModule
{
    private readonly Log log;
    private readonly ScreenService screen;
    private readonly List<Camera> cameras = new();
    private Scene? scene;
    private bool camerasRemoved;
    private bool stereoEnabled;
    private int eyeWidth;
    private int eyeHeight;

    /// <summary>Creates the display with no device loaded, sized by <paramref name="screen"/>.</summary>
    public DisplayService(Log log, ScreenService screen)
    {
        this.log = log;
        this.screen = screen;
    }

    /// <summary>
    /// Where screen labels and screen buttons are laid out in one eye's view (the view when plain), in its viewport
    /// units: X, Y of the top-left corner, then width and height. Their positions and sizes are in units of this
    /// area; the host sets it to the part of the view the user sees whole (inside the lens in the viewer mode).
    /// The whole view, (0, 0, 1, 1), until the host says otherwise.
    /// </summary>
    public System.Numerics.Vector4 ScreenUiArea { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Where the screen UI area's middle row (its viewport y of 0.5) lies, in the view's viewport units: its upper
    /// half runs from its top to here, its lower half from here to its bottom (the host keeps it at the view's
    /// centre when it takes a band at the area's top). The area's own middle when not set.
    /// </summary>
    public float? ScreenUiMiddle { get; set; }

    /// <summary>A viewport point of the view in the screen UI area's units (the inverse of its layout: <see cref="ScreenUiArea"/>, <see cref="ScreenUiMiddle"/>).</summary>
    public Vector2 ToScreenUi(Vector2 viewportPoint)
    {
        System.Numerics.Vector4 a = ScreenUiArea;
        if (!(a.Z > 0f && a.W > 0f)) return viewportPoint;
        float middle = ScreenUiMiddle ?? a.Y + a.W * 0.5f;
        float x = (viewportPoint.X - a.X) / a.Z;
        float y = viewportPoint.Y <= middle
            ? (middle > a.Y ? (viewportPoint.Y - a.Y) / (middle - a.Y) * 0.5f : 0f)
            : (a.Y + a.W > middle ? 0.5f + (viewportPoint.Y - middle) / (a.Y + a.W - middle) * 0.5f : 1f);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The part of one eye's view (the view when plain) the user sees whole, in its viewport units as
    /// <see cref="ScreenUiArea"/> is: the host's text area, of which the screen UI area is the part left to the
    /// scene (the rest is the host's status line's). The whole view until the host says otherwise.
    /// </summary>
    public System.Numerics.Vector4 ViewArea { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The loaded display device (<see cref="DisplayDevice.None"/> when none is).</summary>
    public DisplayDevice LoadedDevice { get; private set; }

    /// <summary>The device the view is drawn for: the loaded one while stereo is on, else <see cref="DisplayDevice.None"/>.</summary>
    public DisplayDevice ActiveDevice => stereoEnabled ? LoadedDevice : DisplayDevice.None;

    /// <summary>Raised after the device or the stereo switch changed.</summary>
    public event Action? Changed;

    /// <summary>
    /// Loads a display device by the name scenes and authored operations give it ("cardboard", "split" or "" for
    /// none), as <see cref="LoadDevice"/> does. An unknown name is logged and nothing changes.
    /// </summary>
    public void LoadDeviceByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!DisplayDeviceNames.TryParse(name, out DisplayDevice device))
        {
            log.Warning($"There is no display device named '{name}' (known: \"cardboard\", \"split\", \"\"); the display stays as it is ('{LoadedDevice.Name}').");
            return;
        }
        LoadDevice(device);
    }

    /// <summary>
    /// Loads a display device. Stereo stays off until it is switched on; loading <see cref="DisplayDevice.None"/> ends
    /// stereo. Loading the device already loaded changes nothing.
    /// </summary>
    public void LoadDevice(DisplayDevice device)
    {
        if (!Enum.IsDefined(device)) throw new ArgumentOutOfRangeException(nameof(device), device, "Not a display device.");
        if (device == LoadedDevice) return;
        LoadedDevice = device;
        stereoEnabled = false;
        Changed?.Invoke();
    }

    /// <summary>The stereo switch. Switching on without a loaded device is logged and stays off.</summary>
    public bool StereoEnabled
    {
        get => stereoEnabled;
        set
        {
            if (value == stereoEnabled) return;
            if (value && LoadedDevice == DisplayDevice.None)
            {
                log.Warning("Stereo display cannot be switched on: no display device is loaded (load \"cardboard\" or \"split\" first); the view stays plain.");
                return;
            }
            stereoEnabled = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Whether the loaded device distorts each eye image for lenses (cardboard with stereo on).</summary>
    public bool LensDistortion => stereoEnabled && LoadedDevice == DisplayDevice.Cardboard;

    /// <summary>Width of one eye image in pixels, as the host reports it; half the screen until reported.</summary>
    public int EyeTextureWidth
    {
        get => eyeWidth > 0 ? eyeWidth : Math.Max(1, screen.Width / 2);
        set => eyeWidth = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size is not negative.");
    }

    /// <summary>Height of one eye image in pixels, as the host reports it; the screen's until reported.</summary>
    public int EyeTextureHeight
    {
        get => eyeHeight > 0 ? eyeHeight : Math.Max(1, screen.Height);
        set => eyeHeight = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size is not negative.");
    }

    /// <summary>Screen width over height.</summary>
    public float ScreenAspect => (float)Math.Max(1, screen.Width) / Math.Max(1, screen.Height);

    /// <summary>The aspect a camera follows: one eye image's in stereo, the screen's otherwise.</summary>
    public float ViewAspect => stereoEnabled ? (float)EyeTextureWidth / EyeTextureHeight : ScreenAspect;

    /// <summary>The phone and viewer the viewer mode draws for (eye separation, lenses); may change while a scene runs (the viewer setup scene).</summary>
    public ViewerProfile Viewer
    {
        get => viewer;
        set => viewer = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ViewerProfile viewer = ViewerProfile.Default;

    /// <summary>Where a viewer profile changed in this run can be kept for the next runs (the host's user settings file); null when there is nowhere.</summary>
    public IViewerStore? ViewerStore { get; set; }

    /// <summary>The lens of one eye as the viewer mode shows it, for the eye images' present size.</summary>
    public LensGeometry LensOf(StereoTargetEye eye) => LensGeometry.For(viewer, eye, (float)EyeTextureWidth / EyeTextureHeight);

    /// <summary>
    /// The vertical field of view, degrees, a camera is drawn and its rays cast with: in the viewer mode the field
    /// of the lenses' eye images (the lens decides what each eye sees), else the camera's own.
    /// </summary>
    public float FieldOfViewOf(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return LensDistortion ? LensOf(StereoTargetEye.Left).VerticalFieldOfView : camera.FieldOfView;
    }

    /// <summary>Distance between the eye cameras in metres: the viewer's in stereo, 0 otherwise.</summary>
    public float EyeSeparation => stereoEnabled ? Viewer.EyeSeparation : 0f;

    /// <summary>Pixel size of a camera's view: one eye image in stereo, else the screen.</summary>
    public void GetViewPixelSize(out int width, out int height)
    {
        if (stereoEnabled)
        {
            width = EyeTextureWidth;
            height = EyeTextureHeight;
        }
        else
        {
            width = Math.Max(1, screen.Width);
            height = Math.Max(1, screen.Height);
        }
    }

    /// <summary>
    /// Where a point of the screen (pixels, top-left origin) falls: in stereo, on the eye whose half of the screen
    /// holds it and at the point of that eye's image shown there (through the lenses in the viewer mode); in the
    /// plain view, on the one view at the same point (<paramref name="eye"/> is <see cref="StereoTargetEye.None"/>).
    /// False when the point shows no view (outside the screen, or outside the lens).
    /// </summary>
    public bool ScreenPointToView(Vector2 screen, out StereoTargetEye eye, out Vector2 viewPixels)
    {
        eye = StereoTargetEye.None;
        viewPixels = screen;
        GetViewPixelSize(out int w, out int h);
        if (!stereoEnabled) return screen.X >= 0f && screen.X <= w && screen.Y >= 0f && screen.Y <= h;
        // Each eye's image fills its half of the screen (an image may have more pixels than its half).
        float halfW = Math.Max(1, this.screen.Width / 2), halfH = Math.Max(1, this.screen.Height);
        if (!(screen.X >= 0f && screen.X <= 2 * halfW && screen.Y >= 0f && screen.Y <= halfH)) return false;
        eye = screen.X < halfW ? StereoTargetEye.Left : StereoTargetEye.Right;
        var half = new Vector2((eye == StereoTargetEye.Left ? screen.X : screen.X - halfW) / halfW, screen.Y / halfH);
        Vector2 image = half;
        if (LensDistortion && !LensOf(eye).TryImagePoint(half, out image)) return false;
        viewPixels = new Vector2(image.X * w, image.Y * h);
        return true;
    }

    /// <summary>Adds every live camera on an active object of the running scene, enabled or not, in scene order (depth first).</summary>
    public void GetAllCameras(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (scene == null) return;
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], results);
    }

    /// <summary>
    /// The main camera: the first enabled camera, in scene order, on an active object tagged "MainCamera"; else the
    /// first enabled camera on an active object; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            // Scenes hold one or two cameras: when at most one can be the answer it is the answer, and only a scene
            // with several candidates is searched in scene order.
            List<Camera> cameras = Cameras;
            Camera? tagged = null, any = null;
            int taggedCount = 0, anyCount = 0;
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                anyCount++;
                any ??= c;
                if (c.SceneObject.Tag != MainCameraTag) continue;
                taggedCount++;
                tagged ??= c;
            }
            if (taggedCount == 1) return tagged;
            if (taggedCount == 0 && anyCount <= 1) return any;
            IReadOnlyList<SceneObject> roots = scene!.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                Camera? c = FindFirst(roots[i], tagged: true);
                if (c != null) return c;
            }
            for (int i = 0; i < roots.Count; i++)
            {
                Camera? c = FindFirst(roots[i], tagged: false);
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The running scene's cameras, in creation order (switched off and inactive ones included).</summary>
    private List<Camera> Cameras
    {
        get
        {
            if (camerasRemoved)
            {
                cameras.RemoveAll(static c => c.IsDestroyed);
                camerasRemoved = false;
            }
            return cameras;
        }
    }

    /// <inheritdoc/>
    protected override void ComponentAdded(Component component)
    {
        if (component is Camera c) cameras.Add(c);
    }

    /// <inheritdoc/>
    protected override void ComponentRemoved(Component component)
    {
        if (component is Camera) camerasRemoved = true;
    }

    /// <inheritdoc/>
    protected override void SceneLoading(Scene scene)
    {
        this.scene = scene;
        _ = Cameras;
    }

    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    private static void Collect(SceneObject o, List<Camera> results)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Camera c && !c.IsDestroyed) results.Add(c);
        for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, results);
    }

    private static Camera? FindFirst(SceneObject o, bool tagged)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (!tagged || o.Tag == MainCameraTag)
        {
            IReadOnlyList<Component> cs = o.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Camera c && !c.IsDestroyed && c.Enabled) return c;
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Camera? c = FindFirst(o.Transform.GetChild(i).SceneObject, tagged);
            if (c != null) return c;
        }
        return null;
    }
}
