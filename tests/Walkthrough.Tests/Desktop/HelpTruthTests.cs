using Walkthrough.Core;
using Walkthrough.Desktop.Hosting;
using Walkthrough.Gaze;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Input;
using Walkthrough.Platform.Physics;
using Walkthrough.Platform.Ui;
using Walkthrough.Tests.Support;
using Walkthrough.Tracking;
using Walkthrough.World;

namespace Walkthrough.Tests.Desktop;

/// <summary>
/// The help tells the truth: in every shipped scene, in every tracking mode and with every walker a scene offers, each
/// control the help lists is driven the way a person would use it, and what is seen afterwards differs from a run
/// of the same scene without it. A listed control with no way to drive it here fails too.
/// </summary>
public abstract class HelpTruthTests
{
    /// <summary>What is done in both runs first (standing before a door, looking away), and the control itself.</summary>
    private sealed record Drive(Action<HelpHarness>? Before, Action<HelpHarness> Act);

    /// <summary>
    /// How each control is used, by its id: one drive, or for a control that acts on something in the scene one drive
    /// per thing it could act on (the control acts when one of them changes something); none when the scene has nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<HelpHarness, int, IEnumerable<Drive>>> drives = new()
    {
        [HostKeys.HelpControl] = (_, _) => [new(null, h => h.Tap(KeyCode.F1))],
        [HostKeys.PlotControl] = (_, _) => [new(null, h => h.Tap(KeyCode.F2))],
        [HostKeys.DebugControl] = (_, _) => [new(null, h => h.Tap(KeyCode.F3))],
        [HostKeys.LogControl] = (_, _) => [new(null, h => h.Tap(KeyCode.BackQuote))],
        [HostKeys.ScreenshotControl] = (_, _) => [new(null, h => h.Tap(KeyCode.F12))],
        [HostKeys.BackControl] = (_, _) => [new(null, h => h.Tap(KeyCode.Escape))],
        [Walkthrough.App.StartSkip.SkipControl] = (_, _) => [new(null, h => h.Tap(KeyCode.Return))],
        [Walkthrough.App.ViewerSetup.EyesControl] = (_, _) => [new(null, h => h.Tap(KeyCode.Alpha1)), new(null, h => h.Tap(KeyCode.Alpha2))],
        [Walkthrough.App.ViewerSetup.K1Control] = (_, _) => [new(null, h => h.Tap(KeyCode.Alpha3)), new(null, h => h.Tap(KeyCode.Alpha4))],
        [Walkthrough.App.ViewerSetup.K2Control] = (_, _) => [new(null, h => h.Tap(KeyCode.Alpha5)), new(null, h => h.Tap(KeyCode.Alpha6))],
        [Walkthrough.App.ViewerSetup.SaveControl] = (_, _) => [new(null, h => h.Tap(KeyCode.Return))],
        [HostControls.TurnControl] = (_, _) => [new(null, h => h.Tap(KeyCode.JoystickButton5))],
        [HostControls.RecentreControl] = (_, _) => [new(h => h.LookAway(), h => h.Tap(KeyCode.R))],
        [HostControls.PhoneDragControl] = (_, _) => [new(null, h =>
        {
            h.Input.Hold(KeyCode.Mouse1);
            for (int i = 0; i < 10; i++)
            {
                h.Input.MoveMouse(12f, 4f);
                h.Frames(1);
            }
            h.Input.Release(KeyCode.Mouse1);
            h.Seconds(1f);
        })],
        [HostControls.PhoneGyroscopeControl] = (_, _) => [new(h =>
        {
            h.Phone!.Heading = 40f;
            h.Seconds(1f);
        }, h => h.Tap(KeyCode.G, 1.5f))],
        [TrackingReselect.GyroscopeChangeControl] = (_, _) => [new(null, h => h.Tap(KeyCode.G, 1.5f))],
        [WIPController.WalkInPlaceControl] = (_, _) => [new(null, h => h.Hold(KeyCode.F, 3f))],
        [WIPController.StepControl] = (_, _) => [new(null, h => h.Tap(KeyCode.UpArrow, 1.5f))],
        // Seen while the player is in the air: a jump lands where it took off.
        [WIPController.JumpControl] = (_, _) => [new(null, h => h.Hold(KeyCode.Space, 0.5f))],
        [WalkerSelector.WalkerControl] = (_, walker) => [new(null, h => h.Tap(walker == 2 ? KeyCode.Alpha1 : KeyCode.Alpha2))],
        [KivWalker.ToggleWalkControl] = (_, _) => [new(null, h => h.Tap(KeyCode.LeftControl, 2f))],
        [KivLookWalk.LookWalkControl] = (_, _) => [new(null, h =>
        {
            h.Look(45f);
            h.Seconds(2f);
        })],
        [KivAdvancedWalk.LookJumpControl] = (_, _) => [new(null, h =>
        {
            h.Look(-45f);
            h.Seconds(1f);
        })],
        [KivBluetoothController.WalkKeysControl] = (_, _) => [new(null, h => h.Hold(KeyCode.W, 1.5f))],
        [MoveCamera.MouseLookControl] = (_, _) => [new(null, h =>
        {
            h.Input.Hold(KeyCode.Mouse0);
            h.Frames(1);
            h.Input.MoveMouse(120f, 30f);
            h.Frames(10);
            h.Input.Release(KeyCode.Mouse0);
            h.Frames(10);
        })],
        [MoveCamera.ArrowMoveControl] = (_, _) => [new(null, h => h.Hold(KeyCode.UpArrow, 1f))],
        [MoveCamera.WheelControl] = (_, _) => [new(null, h =>
        {
            h.Input.Scroll(2f);
            h.Frames(10);
        })],
        // A short wait after the press: a marker the ring rests on goes by itself after its 2 s dwell.
        [KivSimpleGazeInputModule.SelectControl] = (h, _) => SelectTargets(h).Select(aim => new Drive(aim, h => h.Tap(KeyCode.LeftControl, 0.8f))),
        [Button.ClickControl] = (h, _) => ClickTargets(h),
        [KivWaypoint.DwellControl] = (h, _) => Live<KivWaypoint>(h, w => w.SceneObject.GetComponent<Collider>() is { Enabled: true }).Select(marker => new Drive(null, h =>
        {
            h.AimAt(marker.Transform.Position);
            h.Seconds(3.5f);
        })),
        [KivWalkableSurface.FloorControl] = (_, _) => [new(AimAtTheFloorAhead, h => h.Tap(KeyCode.LeftControl, 2f))],
        [Detection.DoorControl] = (h, _) => Live<Door>(h, _ => true).Select(door => new Drive(h => StandBefore(h, door), h => h.Hold(KeyCode.E, 2f))),
    };

    /// <summary>The controls that are the window's own, the same in every state of a scene: driven once per scene and mode.</summary>
    private static readonly HashSet<string> windowKeys =
        [HostKeys.HelpControl, HostKeys.PlotControl, HostKeys.DebugControl, HostKeys.LogControl, HostKeys.ScreenshotControl, HostKeys.BackControl];

    /// <summary>Every listed control of <paramref name="scene"/> in <paramref name="mode"/>, with each walker it offers, changes what is seen.</summary>
    protected static void EveryListedControlActs(string scene, HelpMode mode)
    {
        var failures = new List<string>();
        int walkers = HelpHarness.Start(scene, mode).Runtime.Index<WalkerSelector>().Items is { Count: > 0 } selectors ? selectors[0].rigs.Count : 0;
        // Walker 0: the scene as it starts; 1..n: after that number key.
        for (int walker = 0; walker <= Math.Min(walkers, 9); walker++)
        {
            HelpHarness state = Prepared(scene, mode, walker);
            IReadOnlyList<ControlHint> listed = state.Listed();
            Assert.NotEmpty(listed);
            foreach (ControlHint control in listed)
            {
                if (walker > 0 && windowKeys.Contains(control.Id)) continue;
                string where = walker == 0 ? $"{scene} ({mode})" : $"{scene} ({mode}, walker {walker})";
                if (!drives.TryGetValue(control.Id, out Func<HelpHarness, int, IEnumerable<Drive>>? make))
                {
                    failures.Add($"{where}: the help lists '{control}' (id '{control.Id}'), which this test has no way to drive");
                    continue;
                }
                Drive[] ways = make(state, walker).Take(MaxWays).ToArray();
                if (ways.Length == 0)
                {
                    failures.Add($"{where}: the help lists '{control}', but the scene has nothing it acts on");
                    continue;
                }
                string? last = null;
                if (!ways.Any(drive => Changes(scene, mode, walker, drive, out last))) failures.Add($"{where}: '{control}' changed nothing ({last})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The most things a control is tried on (the nearest first).</summary>
    private const int MaxWays = 4;

    /// <summary>Whether the drive changes what is seen against the same run without its act; <paramref name="state"/> is the driven run's.</summary>
    private static bool Changes(string scene, HelpMode mode, int walker, Drive drive, out string state)
    {
        HelpHarness driven = Prepared(scene, mode, walker);
        drive.Before?.Invoke(driven);
        drive.Act(driven);
        long frames = driven.Runtime.Time.FrameCount;

        HelpHarness idle = Prepared(scene, mode, walker);
        drive.Before?.Invoke(idle);
        idle.Frames((int)(frames - idle.Runtime.Time.FrameCount));

        state = driven.State();
        return state != idle.State();
    }

    private static HelpHarness Prepared(string scene, HelpMode mode, int walker)
    {
        HelpHarness h = HelpHarness.Start(scene, mode);
        if (walker > 0) h.Tap(KeyCode.Alpha0 + walker, 0.5f);
        return h;
    }

    /// <summary>The active, enabled components of a type that <paramref name="usable"/> takes, nearest the view first.</summary>
    private static T[] Live<T>(HelpHarness h, Func<T, bool> usable) where T : Component
    {
        Vec3 at = h.View.Position;
        var found = new List<T>();
        h.Runtime.Scene.FindComponents(found);
        return found.Where(c => c.IsActiveAndEnabled && usable(c)).OrderBy(c => Vec3.Distance(c.Transform.Position, at)).ToArray();
    }

    /// <summary>What the selection button could act on: the world buttons, the floor ahead, the markers.</summary>
    private static IEnumerable<Action<HelpHarness>> SelectTargets(HelpHarness h)
    {
        foreach (Button button in Live<Button>(h, b => !b.ScreenSpace && b.Interactable && b.SceneObject.GetComponent<Collider>() != null))
            yield return x => x.AimAt(button.Transform.Position);
        if (Live<KivWalkableSurface>(h, _ => true).Length > 0) yield return AimAtTheFloorAhead;
        foreach (KivWaypoint marker in Live<KivWaypoint>(h, w => w.SceneObject.GetComponent<Collider>() is { Enabled: true }))
            yield return x => x.AimAt(marker.Transform.Position);
    }

    /// <summary>What the mouse could press: each screen button at its place, each world button where it shows (turned towards first).</summary>
    private static IEnumerable<Drive> ClickTargets(HelpHarness h)
    {
        foreach (Button screen in Live<Button>(h, b => b.ScreenSpace && b.Interactable))
        {
            yield return new(x =>
            {
                System.Numerics.Vector2 p = screen.ScreenPosition;
                x.Input.SetMousePosition(p.X * x.Runtime.Screen.Width, p.Y * x.Runtime.Screen.Height);
                x.Frames(2);
            }, x => x.Tap(KeyCode.Mouse0, 1f));
        }
        foreach (Button world in Live<Button>(h, b => !b.ScreenSpace && b.Interactable))
        {
            yield return new(x =>
            {
                x.AimAt(world.Transform.Position);
                System.Numerics.Vector2 p = x.OnScreen(world.Transform.Position) ?? new(x.Runtime.Screen.Width / 2f, x.Runtime.Screen.Height / 2f);
                x.Input.SetMousePosition(p.X, p.Y);
                x.Frames(2);
            }, x => x.Tap(KeyCode.Mouse0, 1f));
        }
    }

    /// <summary>The ring on the floor 3 m ahead.</summary>
    private static void AimAtTheFloorAhead(HelpHarness h)
    {
        Vec3 forward = h.View.Forward;
        var flat = Vec3.Normalize(new Vec3(forward.X, 0f, forward.Z));
        Vec3 at = h.View.Position;
        h.AimAt(new Vec3(at.X, 0f, at.Z) + flat * 3f);
    }

    /// <summary>Stands the player 1.2 m before the door, on the side it is on now, and aims at the door.</summary>
    private static void StandBefore(HelpHarness h, Door door)
    {
        SceneObject player = h.Runtime.Scene.FindWithTag(Detection.PlayerName)!;
        Transform d = door.Transform;
        // The door leaf is thinnest across; its face looks along that axis.
        Vec3 size = door.SceneObject.GetComponent<BoxCollider>()?.Size ?? new Vec3(1f, 2f, 0.1f);
        Vec3 across = size.X < size.Z ? d.Right : d.Forward;
        Vec3 toPlayer = player.Transform.Position - d.Position;
        if (Vec3.Dot(toPlayer, across) < 0f) across = -across;
        Vec3 stand = d.Position + Vec3.Normalize(new Vec3(across.X, 0f, across.Z)) * 1.2f;
        player.Transform.Position = new Vec3(stand.X, player.Transform.Position.Y, stand.Z);
        h.Frames(10);
        Vec3 centre = door.SceneObject.GetComponent<BoxCollider>() is { } box ? d.TransformPoint(box.Center) : d.Position;
        h.AimAt(centre);
    }

    /// <summary>Every shipped scene in every mode.</summary>
    public static TheoryData<string, HelpMode> ScenesAndModes()
    {
        var data = new TheoryData<string, HelpMode>();
        foreach (string scene in TestRuntime.ShippedScenes().Names)
            foreach (HelpMode mode in Enum.GetValues<HelpMode>()) data.Add(scene, mode);
        return data;
    }
}

/// <summary>The help's truth in every shipped scene and mode.</summary>
public sealed class HelpTruthInEveryScene : HelpTruthTests
{
    [Theory]
    [MemberData(nameof(ScenesAndModes))]
    public void EveryListedControl_DrivenInTheScene_ChangesWhatIsSeen(string scene, HelpMode mode) => EveryListedControlActs(scene, mode);
}
