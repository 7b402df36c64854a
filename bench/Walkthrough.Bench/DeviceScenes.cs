/*
 * Prepares three runtimes and hands them to FrameBench.Run. The first is measured twice, with a
 * walking phone alone and then with a camera feed added; the second replays generated motion text.
 * In the third, SwitchingModule changes the target that FixedRaycaster reports, raycasts through
 * the event system and passes the first hit on to the enter and exit handling.
 */
using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Pointer;

namespace Walkthrough.Bench;

/// <summary>Device and pointer work per frame: a walking simulated phone, a replayed recording, a 32 × 32 simulated camera, pointer move processing.</summary>
public static class DeviceScenes
{
    private sealed class FixedRaycaster : BaseRaycaster
    {
        public readonly List<SceneObject> Targets = new();

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            // Hits need no geometry: list order sets both distance and index, so the first target
            // is the nearest.
            for (int i = 0; i < Targets.Count; i++)
                results.Add(new RaycastResult(Targets[i], this, 1f + i, Vec3.Zero, Vec3.UnitY, eventData.Position, i));
        }
    }

    private sealed class SwitchingModule : BaseInputModule
    {
        private readonly List<RaycastResult> hits = new();
        private PointerEventData? data;
        public FixedRaycaster? Caster;
        public SceneObject? A, B;
        private int frame;

        public override void Process()
        {
            EventSystem? es = EventSystem;
            // Caster is null until Devices assigns it, after the component has been added.
            if (es == null || Caster == null) return;
            // Created once and then reused, so later calls make no new event data.
            data ??= new PointerEventData(es);
            Caster.Targets.Clear();
            // Bit 3 of the counter flips every eight calls: 0 to 7 point at A, 8 to 15 at B, 16 to
            // 23 at A again.
            Caster.Targets.Add((frame++ & 8) == 0 ? A! : B!);
            es.RaycastAll(data, hits);
            data.PointerCurrentRaycast = FindFirstRaycast(hits);
            HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
        }
    }

    public static void Devices()
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        runtime.NewScene("bench");
        var phone = new SimulatedPhone { WalkingInPlace = true, StepsPerSecond = 2f };
        runtime.MotionSensors.Source = phone;
        runtime.MotionSensors.GyroscopeEnabled = true;
        FrameBench.Run("devices-walking-phone", runtime);

        // The phone stays the motion source of this runtime, so the next figure includes its work
        // as well as the camera's.
        runtime.CameraDevices.AddSource(new SimulatedPhoneCamera(phone) { FramesPerSecond = 60f });
        CameraFeed feed = runtime.CameraDevices.Open("Simulated back camera", 32, 32);
        feed.Start();
        FrameBench.Run("devices-phone-camera-32x32", runtime);

        var replayText = new System.Text.StringBuilder();
        // The sine has amplitude 0.3 and repeats about every 52 entries (2π / 0.12).
        for (int i = 0; i < 6000; i++) replayText.Append($"0.0,{0.3 * Math.Sin(i * 0.12):F4},0.0|0.0,-1.0,0.0;");
        var replayRuntime = new Runtime(new RuntimeOptions().AddPlatform());
        replayRuntime.NewScene("bench");
        replayRuntime.MotionSensors.Source = RecordingReplay.FromText("bench.txt", replayText.ToString());
        FrameBench.Run("devices-replay", replayRuntime);

        var pointerRuntime = new Runtime(new RuntimeOptions().AddPlatform());
        Scene s = pointerRuntime.NewScene("bench");
        SceneObject root = s.CreateObject("Root");
        // A sits directly under Root and B one level deeper under Mid, so a switch runs between
        // branches of unequal depth.
        SceneObject a = s.CreateObject("A", root.Transform), b = s.CreateObject("B", s.CreateObject("Mid", root.Transform).Transform);
        // The empty handlers sit on entering A and leaving B, so the move from B to A is the one
        // that concerns both.
        a.AddComponent<EventTrigger>().Add(PointerEventKind.Enter, static _ => { });
        b.AddComponent<EventTrigger>().Add(PointerEventKind.Exit, static _ => { });
        SceneObject es = s.CreateObject("EventSystem");
        es.AddComponent<EventSystem>();
        SwitchingModule m = es.AddComponent<SwitchingModule>();
        m.Caster = s.CreateObject("Camera").AddComponent<FixedRaycaster>();
        m.A = a;
        m.B = b;
        FrameBench.Run("devices-pointer-move", pointerRuntime);
    }
}
