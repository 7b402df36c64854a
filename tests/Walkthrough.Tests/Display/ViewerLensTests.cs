/*
 * Checks the viewer lens model from its numbers to its use: preset values, the geometry computed
 * from them for an eye, the camera rays cast with that field, and the command line option that
 * selects a preset. Most tests build a ViewerProfile by putting a preset's lenses on the default
 * profile and pass it to LensGeometry with the shape of one eye's image. Reach works out the lens
 * bending separately, so the edge of the visible field is compared with a value that LensGeometry
 * didn't supply. The command line tests apply parsed options to settings or run the program with
 * its output captured.
 */
using System.Numerics;
using Walkthrough.Core.Mathematics;
using Walkthrough.Desktop;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Platform;
using Walkthrough.Platform.Display;
using Walkthrough.Tests.Support;

namespace Walkthrough.Tests.Display;

/// <summary>The viewer's lenses: the presets, the field each eye is drawn with, what the lens shows, and --viewer.</summary>
public sealed class ViewerLensTests
{
    [Theory]
    // name, lens separation mm, lens to screen mm, half field degrees, k1, k2
    [InlineData("2014", 60f, 42f, 40f, 0.441f, 0.156f)]
    [InlineData("2015", 64f, 39f, 60f, 0.34f, 0.55f)]
    [InlineData("headset", 64f, 42f, 45f, 0.22f, 0.24f)]
    public void Presets_ByName_HoldTheirPublishedValuesAndAreSound(string name, float separationMm, float distanceMm, float halfField, float k1, float k2)
    {
        Assert.True(ViewerPresets.TryParse(name, out ViewerPreset preset));
        ViewerProfile lenses = ViewerPresets.Lenses(preset);

        // The table is in millimetres and the profile in metres: 60 becomes 0.060. Five decimals
        // compare to about a hundredth of a millimetre.
        Assert.Equal(separationMm / 1000f, lenses.LensSeparation, 5);
        Assert.Equal(distanceMm / 1000f, lenses.LensToScreen, 5);
        Assert.Equal(halfField, lenses.HalfFieldOfView);
        // The bending is held as four factors, with a leading 1 and a trailing 0 around k1 and k2.
        Assert.Equal(new[] { 1f, k1, k2, 0f }, lenses.Distortion);
        Assert.Null(lenses.Problem());
        // The name has to survive the way there and back, from text to preset to text.
        Assert.Equal(name, ViewerPresets.NameOf(preset));
    }

    [Fact]
    public void Defaults_AreTheTypicalPhoneViewer_InTheCodeAndInTheShippedSettingsFile()
    {
        ViewerProfile phone = ViewerPresets.Lenses(ViewerPreset.Phone2015);
        HostSettings? shipped = SettingsFile.Read(Program.SettingsPath, out string? problem);
        Assert.True(shipped != null, problem);

        // The same defaults are held in three places: the profile, the settings class and the
        // shipped settings file. Changing one without the others, or without the 2015 preset,
        // fails here.
        foreach (ViewerProfile p in new[] { ViewerProfile.Default, new ViewerSettings().ToProfile(), shipped.Viewer.ToProfile() })
        {
            Assert.Equal(phone.LensSeparation, p.LensSeparation, 5);
            Assert.Equal(phone.LensToScreen, p.LensToScreen, 5);
            Assert.Equal(phone.HalfFieldOfView, p.HalfFieldOfView);
            Assert.Equal(phone.Distortion, p.Distortion);
        }
    }

    [Theory]
    // The 2014 viewer's lens shows 40 degrees from its axis, less than the screen would: its eye is drawn 80 degrees
    // high. The 2015 viewer's shows more than the screen's top and bottom edges reach (54 degrees through its bending).
    [InlineData(ViewerPreset.Phone2014, 80f)]
    [InlineData(ViewerPreset.Phone2015, 108.0f)]
    [InlineData(ViewerPreset.Headset, 90f)]
    public void VerticalFieldOfView_OfTheLensOrWhatTheScreenShows(ViewerPreset preset, float degrees)
    {
        LensGeometry lens = LensGeometry.For(ViewerProfile.Default.WithLensesOf(ViewerPresets.Lenses(preset)), StereoTargetEye.Left, 640f / 720f);

        // The narrower of two limits decides. The headset's 45 degrees from the axis give 90; the
        // 2015 lens would allow 120, but the screen ends at about 54 degrees from the axis, giving
        // 108.
        Assert.Equal(degrees, lens.VerticalFieldOfView, 0.5f);
    }

    [Fact]
    public void TryImagePoint_LensCentreShowsTheImageCentre_BeyondTheFieldIsBlack()
    {
        ViewerProfile viewer = ViewerProfile.Default.WithLensesOf(ViewerPresets.Lenses(ViewerPreset.Phone2014));
        LensGeometry lens = LensGeometry.For(viewer, StereoTargetEye.Left, 640f / 720f);

        Assert.True(lens.TryImagePoint(lens.LensCenter, out Vector2 centre));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Straight up from the lens centre: the 40-degree field ends where r (1 + k1 r² + k2 r⁴) reaches tan 40°.
        float edge = Reach(viewer, MathF.Tan(40f * Rotation.DegToRad)) * viewer.LensToScreen / (viewer.ScreenWidth * 0.5f / (640f / 720f));
        // The edge is a tangent times the lens-to-screen distance, divided by the eye image's
        // height, so it is a fraction of that height. Points 2 % inside and outside it straddle
        // the limit; subtracting from Y goes up, as Y grows downwards.
        Assert.True(lens.TryImagePoint(lens.LensCenter - new Vector2(0f, edge * 0.98f), out _));
        Assert.False(lens.TryImagePoint(lens.LensCenter - new Vector2(0f, edge * 1.02f), out _));
    }

    /// <summary>The screen tangent the lens bends to <paramref name="tangent"/>.</summary>
    private static float Reach(ViewerProfile viewer, float tangent)
    {
        // Bisection: lo stays where the bent tangent is too small and hi where it is large enough.
        // For tan 40° = 0.839 with the 2014 factors, the first middle of 1 bends to 1.597, so hi
        // becomes 1; then 0.5 bends to 0.56, so lo becomes 0.5. This needs a bending that rises
        // over the range and an answer below 2.
        float lo = 0f, hi = 2f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) / 2f, r2 = mid * mid;
            if (mid * (1f + viewer.K1 * r2 + viewer.K2 * r2 * r2) < tangent) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    [Fact]
    public void Problem_BendingThatTurnsBack_IsRefusedNamingTheSetting()
    {
        // With these factors r (1 - 0.9 r² + 0.1 r⁴) rises only to about r = 0.63 and then falls,
        // so two screen points would share one direction and the bending couldn't be undone.
        ViewerProfile viewer = ViewerProfile.Default.WithBending(-0.9f, 0.1f);

        Assert.Contains("Viewer.DistortionCoefficients", viewer.Problem());
        Assert.Null(ViewerProfile.Default.Problem());
    }

    [Theory]
    [InlineData("cardboard")]
    [InlineData("split")]
    [InlineData("plain")]
    public void Camera_RaysCastWithTheFieldTheViewIsDrawnWith(string display)
    {
        var t = new TestRuntime();
        Assert.True(HostSettings.DisplayModes.TryParse(display, out DisplayDevice device));
        if (device != DisplayDevice.None)
        {
            // The device and stereo are set before the scene loads, so the camera is checked in
            // the mode it starts in.
            t.Runtime.Display.LoadDevice(device);
            t.Runtime.Display.StereoEnabled = true;
        }
        Assert.True(t.Runtime.LoadSceneNow("menu"));
        t.Run(2);
        Camera camera = t.Runtime.Display.MainCamera!;
        // Only the Cardboard device takes its field from the lens; the split and plain displays
        // keep the camera's own.
        float expected = device == DisplayDevice.Cardboard ? t.Runtime.Display.LensOf(StereoTargetEye.Left).VerticalFieldOfView : camera.FieldOfView;

        Assert.Equal(expected, camera.ViewFieldOfView, 3);
        // The ray through the top edge's middle leaves at half the field above the view's axis.
        t.Runtime.Display.GetViewPixelSize(out int w, out _);
        Walkthrough.Core.Ray top = device == DisplayDevice.None ? camera.ScreenPointToRay(new Vector2(w / 2f, 0f)) : camera.EyePointToRay(new Vector2(w / 2f, 0f), StereoTargetEye.Left);
        // The dot product of two unit vectors is the cosine of the angle between them. Rounding
        // can push it just above 1, where Acos returns NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(top.Direction), camera.Transform.Forward), -1f, 1f)) * Rotation.RadToDeg;
        Assert.Equal(expected / 2f, angle, 0.2f);
    }

    [Fact]
    public void CommandLine_Viewer_SetsThePresetsLensesOverTheSettings()
    {
        var commandLine = new HostCommandLine();
        var settings = new HostSettings();
        // Set before the option is applied, to show that a preset replaces the lens values and
        // leaves the eye separation as the settings have it.
        settings.Viewer.EyeSeparation = 0.06f;
        commandLine.Apply(commandLine.Root.Parse(["--viewer", "2014"]), settings);

        ViewerProfile p = settings.Viewer.ToProfile();
        Assert.Equal(0.060f, p.LensSeparation, 5);
        Assert.Equal(0.042f, p.LensToScreen, 5);
        Assert.Equal(40f, p.HalfFieldOfView);
        Assert.Equal(new[] { 1f, 0.441f, 0.156f, 0f }, p.Distortion);
        Assert.Equal(0.06f, p.EyeSeparation);
    }

    [Fact]
    public void CommandLine_UnknownViewer_Code2NamingTheChoices()
    {
        var error = new StringWriter();
        // No preset is called 2016. The error writer is kept so that the message can be searched
        // for the valid names.
        int code = Program.Run(["--headless", "--viewer", "2016"], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains("2014", error.ToString());
        Assert.Contains("headset", error.ToString());
    }

    [Fact]
    public void Help_NamesTheViewerOptionAndItsPresets()
    {
        var output = new StringWriter();
        // Help is expected on the normal output, the first writer; the error writer is thrown away
        // unread.
        Program.Run(["--help"], output, new StringWriter());

        Assert.Contains("--viewer", output.ToString());
        Assert.Contains("2015", output.ToString());
    }
}
