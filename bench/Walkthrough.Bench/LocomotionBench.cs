/*
 * Builds three scenes in code and hands each, as a ready runtime, to FrameBench, which warms it up
 * and prints its frame figures. The simulated phone is attached in each scene, the empty one
 * included, so its cost cancels out when the baseline is subtracted. The rig scene keeps its 100
 * step detectors, so the rigs' own share is its figure minus the detector run's, not minus the
 * empty frame's.
 */
using Walkthrough.Core;
using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Bench;

/// <summary>
/// Walking in place on the simulated phone: an empty frame as the baseline, then 100 step detectors, then 100
/// detectors each with a walk-in-place rig on a floor. (Time − baseline) / 100 is the cost of one component per frame.
/// </summary>
public static class LocomotionBench
{
    private const int GroundLayer = 8;
    private const int Copies = 100;

    public static void Run()
    {
        FrameBench.Run("locomotion-empty-frame", Build(0, withRig: false));
        FrameBench.Run("locomotion-100-step-detectors", Build(Copies, withRig: false));
        FrameBench.Run("locomotion-100-wip-rigs", Build(Copies, withRig: true));
    }

    private static Runtime Build(int copies, bool withRig)
    {
        var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions()));
        runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = true, WalkingInPlace = true, StepsPerSecond = 1.8f };
        Scene scene = runtime.NewScene("locomotion-bench");
        for (int i = 0; i < copies; i++) scene.CreateObject("StepDetector" + i).AddComponent<StepDetector>();
        if (withRig)
        {
            SceneObject floor = scene.CreateObject("Floor");
            floor.Layer = GroundLayer;
            // Centred half its height below the origin, the 1-unit-thick box has its top at y = 0,
            // half a unit under the rigs' starting height.
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(10000f, 1f, 10000f);
            SceneObject head = scene.CreateObject("Head");
            head.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
            for (int i = 0; i < copies; i++)
            {
                SceneObject rig = scene.CreateObject("Player" + i);
                // Rows of ten, 3 units apart, keep the rigs from starting inside one another: i =
                // 37 lands at x = 21, z = 9.
                rig.Transform.Position = new Vec3(3f * (i % 10), 0.5f, 3f * (i / 10));
                rig.AddComponent<RigidBody>().UseGravity = false;
                WIPController wip = rig.AddComponent<WIPController>();
                wip.forwardTransform = head.Transform;
                // The mask takes one bit per layer, not the layer number: layer 8 gives 256,
                // matching the floor's layer set above.
                wip.groundLayerMask = 1 << GroundLayer;
            }
        }
        return runtime;
    }
}
