/*
 * Drives the shipped viewer setup scene, where the user tunes eye separation and the lens
 * coefficients k1 and k2. Most tests call Setup, change the profile by key or button, step a frame
 * or more and compare Display.Viewer and the on-screen texts with what is expected. Saving goes
 * through the nested Store, which records profiles or refuses them, while one test runs the whole
 * program with a real settings file. The expected numbers build on the starting profile of 64 mm,
 * k1 0.34 and k2 0.55.
 */
using Walkthrough.App;
using Walkthrough.Core.Logging;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Desktop;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.App;

/// <summary>The shipped viewer setup scene, headless: the viewer mode, live changes by key and button, their bounds, and Save (on the console too).</summary>
public sealed class ViewerSetupTests
{
    /// <summary>Keeps what it is given, or refuses with a reason.</summary>
    private sealed class Store(string? refusal = null) : IViewerStore
    {
        public List<ViewerProfile> Saved { get; } = new();

        /// <summary>
        /// The message has two meanings: the place saved to on success, the reason on refusal. The
        /// scene shows it after "Saved to" or "Not saved:", so a test can follow the same text from
        /// here to the screen.
        /// </summary>
        public bool TrySave(ViewerProfile profile, out string message)
        {
            if (refusal != null)
            {
                message = refusal;
                return false;
            }
            Saved.Add(profile);
            message = "/the/user/settings.json";
            return true;
        }
    }

    /// <summary>
    /// The store is set before the scene loads, and null stands for a run that has nowhere to save.
    /// The three frames let the scene start and switch the display before a test looks at it.
    /// </summary>
    private static TestRuntime Setup(IViewerStore? store = null)
    {
        var t = new TestRuntime();
        t.Runtime.Display.ViewerStore = store;
        Assert.True(t.Runtime.LoadSceneNow("viewer-setup"));
        t.Run(3);
        return t;
    }

    private static string Text(TestRuntime t, string name) => t.Scene.Find(name)!.GetComponent<TextLabel>()!.Text;

    private static ViewerProfile Viewer(TestRuntime t) => t.Runtime.Display.Viewer;

    [Fact]
    public void Start_InThePlainView_ShowsThePatternThroughTheLenses()
    {
        TestRuntime t = Setup();

        Assert.Equal(DisplayDevice.Cardboard, t.Runtime.Display.ActiveDevice);
        Assert.True(t.Runtime.Display.StereoEnabled);
        Assert.True(t.Runtime.Display.LensDistortion);
        Assert.Equal("eye separation 64 mm    k1 0.34    k2 0.55", Text(t, "Readout"));
    }

    /// <summary>
    /// Each key moves one value by one step and leaves the other two alone. Alpha1, for example,
    /// takes the eye separation from 0.064 to 0.063 m, with k1 and k2 unchanged.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, -1f, 0f, 0f)]
    [InlineData(KeyCode.Alpha2, 1f, 0f, 0f)]
    [InlineData(KeyCode.Alpha3, 0f, -0.01f, 0f)]
    [InlineData(KeyCode.Alpha4, 0f, 0.01f, 0f)]
    [InlineData(KeyCode.Alpha5, 0f, 0f, -0.01f)]
    [InlineData(KeyCode.Alpha6, 0f, 0f, 0.01f)]
    public void Key_Pressed_ChangesTheProfileTheNextFrameIsDrawnWith(KeyCode key, float eyesMm, float k1, float k2)
    {
        TestRuntime t = Setup();
        ViewerProfile before = Viewer(t);
        // Taken before the key press, so the test can show that the lens geometry is derived anew
        // from the changed profile.
        LensGeometry lensBefore = t.Runtime.Display.LensOf(StereoTargetEye.Left);
        string readoutBefore = Text(t, "Readout");

        t.Input.Tap(key);
        t.Run(1);

        ViewerProfile after = Viewer(t);
        Assert.Equal(before.EyeSeparation + eyesMm / 1000f, after.EyeSeparation, 5);
        Assert.Equal(before.K1 + k1, after.K1, 5);
        Assert.Equal(before.K2 + k2, after.K2, 5);
        // What the eye cameras and the lens pass read.
        Assert.Equal(after.EyeSeparation, t.Runtime.Display.EyeSeparation);
        // Eye separation is left out of this check: the Alpha1 and Alpha2 rows leave k1 and k2 as
        // they were, so they give no reason to expect other coefficients.
        if (k1 != 0f || k2 != 0f) Assert.NotEqual(lensBefore.Coefficients, t.Runtime.Display.LensOf(StereoTargetEye.Left).Coefficients);
        Assert.NotEqual(readoutBefore, Text(t, "Readout"));
    }

    /// <summary>
    /// The buttons must make the same steps as the keys 1 to 6. Click is called on the button
    /// directly, so the gaze pointer plays no part here.
    /// </summary>
    [Theory]
    [InlineData("EyesCloser", -1f, 0f, 0f)]
    [InlineData("EyesApart", 1f, 0f, 0f)]
    [InlineData("LessK1", 0f, -0.01f, 0f)]
    [InlineData("MoreK1", 0f, 0.01f, 0f)]
    [InlineData("LessK2", 0f, 0f, -0.01f)]
    [InlineData("MoreK2", 0f, 0f, 0.01f)]
    public void GazeButton_Selected_ChangesItsValue(string button, float eyesMm, float k1, float k2)
    {
        TestRuntime t = Setup();
        ViewerProfile before = Viewer(t);

        Assert.True(t.Scene.Find(button)!.GetComponent<Button>()!.Click());
        t.Run(1);

        ViewerProfile after = Viewer(t);
        Assert.Equal(before.EyeSeparation + eyesMm / 1000f, after.EyeSeparation, 5);
        Assert.Equal(before.K1 + k1, after.K1, 5);
        Assert.Equal(before.K2 + k2, after.K2, 5);
    }

    [Fact]
    public void EyeSeparation_PressedPastItsRange_StopsAtTheEndAndSaysSo()
    {
        TestRuntime t = Setup();
        // From 64 mm, 19 steps of 1 mm reach the 45 mm limit; the other 21 presses push against it
        // and must change nothing but the status text.
        for (int i = 0; i < 40; i++)
        {
            t.Input.Tap(KeyCode.Alpha1);
            t.Run(2);
        }

        Assert.Equal(ViewerSetup.MinEyes, Viewer(t).EyeSeparation, 5);
        Assert.Equal("The eye separation stays from 45 to 85 mm.", Text(t, "SetupStatus"));
    }

    /// <summary>
    /// The press counts exceed the steps needed: k1 takes 34 steps down to 0 and 66 up to 1, k2
    /// takes 55 down and 45 up. The surplus presses bring up the message, and the coefficient that
    /// is not stepped must keep its starting value.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha3, 40, 0f, 0.55f, "k1 stops at 0: any lower is pincushion.")]
    [InlineData(KeyCode.Alpha4, 80, 1f, 0.55f, "k1 stops at 1: no viewer's lenses need more.")]
    [InlineData(KeyCode.Alpha5, 60, 0.34f, 0f, "k2 stops at 0: any lower is pincushion.")]
    [InlineData(KeyCode.Alpha6, 60, 0.34f, 1f, "k2 stops at 1: no viewer's lenses need more.")]
    public void Coefficient_PressedPastItsRange_StopsAtTheEndAndSaysWhy(KeyCode key, int presses, float k1, float k2, string said)
    {
        TestRuntime t = Setup();
        for (int i = 0; i < presses; i++)
        {
            t.Input.Tap(key);
            t.Run(2);
        }

        Assert.Equal(k1, Viewer(t).K1, 5);
        Assert.Equal(k2, Viewer(t).K2, 5);
        Assert.Equal(said, Text(t, "SetupStatus"));
    }

    /// <summary>
    /// A settings file may hold a k1 outside 0 to 1. A step towards the range must move by 0.01
    /// from where the value is, -0.2 to -0.19 or 1.3 to 1.29, and not jump to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha4, -0.2f, -0.19f)]
    [InlineData(KeyCode.Alpha3, 1.3f, 1.29f)]
    public void K1_OutOfRangeFromTheSettings_StepsBackTowardsIt(KeyCode key, float from, float to)
    {
        TestRuntime t = Setup();
        t.Runtime.Display.Viewer = Viewer(t).WithBending(from, 0.55f);

        t.Input.Tap(key);
        t.Run(1);

        Assert.Equal(to, Viewer(t).K1, 5);
        Assert.Equal("", Text(t, "SetupStatus"));
    }

    [Fact]
    public void K2_LoweredUntilTheLensesWouldFoldBack_IsRefusedAndSaysWhy()
    {
        TestRuntime t = Setup();
        // A settings file's k3 that pulls the corners in: lowering k2 folds the map back before k2 leaves its range.
        float[] k = [1f, 0.34f, 0.55f, -0.005f];
        t.Runtime.Display.Viewer = Viewer(t) with { Distortion = k };
        // From 0.55, 55 steps would reach 0, so 200 presses go well past the point where the
        // profile is refused.
        for (int i = 0; i < 200; i++)
        {
            t.Input.Tap(KeyCode.Alpha5);
            t.Run(2);
        }

        // A refused step must leave the last valid profile in force: Problem() finds nothing wrong
        // with it, and k2 has stopped between its lower limit and 0.55.
        Assert.Null(Viewer(t).Problem());
        Assert.True(Viewer(t).K2 > ViewerSetup.MinK2 && Viewer(t).K2 < 0.55f);
        Assert.StartsWith("k2 can go no lower: Viewer.DistortionCoefficients must bend the screen outward", Text(t, "SetupStatus"));
        // A step the other way is taken again, and the refusal goes.
        t.Input.Tap(KeyCode.Alpha6);
        t.Run(1);
        Assert.Equal("", Text(t, "SetupStatus"));
    }

    [Fact]
    public void Save_ByEnter_HandsTheChangedProfileToTheStoreAndSaysWhere()
    {
        var store = new Store();
        TestRuntime t = Setup(store);
        t.Input.Tap(KeyCode.Alpha2);
        t.Run(2);
        t.Input.Tap(KeyCode.Alpha4);
        t.Run(2);

        t.Input.Tap(KeyCode.Return);
        t.Run(1);

        ViewerProfile saved = Assert.Single(store.Saved);
        // One step each from the defaults: 0.064 + 0.001 m and 0.34 + 0.01.
        Assert.Equal(0.065f, saved.EyeSeparation, 5);
        Assert.Equal(0.35f, saved.K1, 5);
        Assert.Equal("Saved to /the/user/settings.json", Text(t, "SetupStatus"));
        Assert.Contains((LogLevel.Notice, "Viewer profile saved to /the/user/settings.json."), t.Log.Entries);
    }

    /// <summary>
    /// Runs the program itself with a scripted Enter key, so the real store and the console output
    /// are tested together. A failed save is only a warning, which is why both cases expect the
    /// exit code Done.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_InTheProgram_TheConsoleSaysWhereOrWhyNot(bool blocked)
    {
        // The GUID keeps test runs from sharing a folder, and the finally block deletes it even
        // when an assertion fails.
        string folder = Path.Combine(Path.GetTempPath(), $"walkthrough-viewer-save-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // Blocked: the settings file's folder is a file, so the file cannot be written.
            if (blocked) File.WriteAllText(Path.Combine(folder, "blocker"), "");
            // When blocked, the path runs through the file just written, as in
            // folder/blocker/settings.json, so no directory can exist there to hold the settings.
            string path = Path.GetFullPath(Path.Combine(folder, blocked ? "blocker" : "", "settings.json"));
            string script = Path.Combine(folder, "script.txt");
            File.WriteAllText(script, "0.2 tap enter\n");
            // The settings path is handed over as an environment variable, which keeps the run
            // away from the user's own settings file.
            var environment = new Dictionary<string, string> { [SettingsFile.EnvironmentPrefix + "Desktop__UserSettingsFile"] = path };

            (int code, string console) = WindowRun.RunWithoutDisplay(environment, "viewer-setup", "--headless", "--frames", "30", "--input-script", script);

            Assert.True(code == ExitCodes.Done, $"exit code {code}:\n{console}");
            if (blocked)
            {
                Assert.Contains($"warning: The viewer profile was not saved: {path} cannot be written", console);
                Assert.DoesNotContain("Viewer profile saved", console);
            }
            else
            {
                Assert.True(File.Exists(path));
                Assert.Contains($"Viewer profile saved to {path}.", console);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Save_TheStoreRefuses_SaysWhyOnScreenAndInTheLog()
    {
        TestRuntime t = Setup(new Store("/x/settings.json cannot be written (read-only)"));

        Assert.True(t.Scene.Find("Save")!.GetComponent<Button>()!.Click());
        t.Run(1);

        Assert.Equal("Not saved: /x/settings.json cannot be written (read-only)", Text(t, "SetupStatus"));
        // Exactly one log entry is expected, so a refused save must not be reported again on later
        // frames.
        Assert.Equal(1, t.Log.Count("The viewer profile was not saved: /x/settings.json cannot be written (read-only); it stays in force until the program ends."));
    }

    [Fact]
    public void Save_NowhereToSave_SaysSo()
    {
        TestRuntime t = Setup(store: null);

        t.Input.Tap(KeyCode.Return);
        t.Run(1);

        Assert.Equal("Not saved: this run has no user settings file to save to.", Text(t, "SetupStatus"));
    }

    /// <summary>
    /// The profile belongs to the display and not to the scene, so one step of k2, 0.55 to 0.56,
    /// must survive the change to the menu without a save.
    /// </summary>
    [Fact]
    public void ChangedProfile_StaysInForceInTheMenuAndTheNextScene()
    {
        TestRuntime t = Setup();
        t.Input.Tap(KeyCode.Alpha6);
        t.Run(1);

        Assert.True(t.Scene.Find("Back")!.GetComponent<Button>()!.Click());
        t.Run(2);

        Assert.Equal("menu", t.Scene.Name);
        Assert.Equal(0.56f, Viewer(t).K2, 5);
    }

    [Fact]
    public void Menu_ViewerSetupPanel_OpensTheScene()
    {
        // Setup is not used here, because it would load the viewer setup scene directly and skip
        // the panel under test.
        var t = new TestRuntime();
        t.Runtime.Web.CheckAddress = "http://127.0.0.1:9/";
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(2);

        Assert.True(t.Scene.Find("ViewerSetup")!.GetComponent<Button>()!.Click());
        t.Run(2);

        Assert.Equal("viewer-setup", t.Scene.Name);
    }
}
