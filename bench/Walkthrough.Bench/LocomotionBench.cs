using Walkthrough.Locomotion;
using Walkthrough.Platform;
using Walkthrough.Platform.Devices;
using Walkthrough.Platform.Physics;

namespace Walkthrough.Bench;

/// <summary>Walking in place on the simulated phone: the step detector alone, then with the walk-in-place rig on a floor.</summary>
public static class LocomotionBench
{
    private const int GroundLayer = 8;

    public static void Run()
    {
        FrameBench.Run("locomotion-empty-frame", Build(withDetector: false, withRig: false));
        FrameBench.Run("locomotion-step-detector", Build(withDetector: true, withRig: false));
        FrameBench.Run("locomotion-wip-controller", Build(withDetector: true, withRig: true));
    }

    private static Runtime Build(bool withDetector, bool withRig)
    {
        var runtime = new Runtime(WalkthroughComponents.Register(new RuntimeOptions()));
        runtime.MotionSensors.Source = new SimulatedPhone { HasGyroscope = true, WalkingInPlace = true, StepsPerSecond = 1.8f };
        Scene scene = runtime.NewScene("locomotion-bench");
        if (withDetector) scene.CreateObject("StepDetector").AddComponent<StepDetector>();
        if (withRig)
        {
            SceneObject floor = scene.CreateObject("Floor");
            floor.Layer = GroundLayer;
            floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vec3(10000f, 1f, 10000f);
            SceneObject head = scene.CreateObject("Head");
            head.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
            SceneObject rig = scene.CreateObject("Player");
            rig.Transform.Position = new Vec3(0f, 0.5f, 0f);
            rig.AddComponent<RigidBody>().UseGravity = false;
            WIPController wip = rig.AddComponent<WIPController>();
            wip.forwardTransform = head.Transform;
            wip.groundLayerMask = 1 << GroundLayer;
        }
        return runtime;
    }
}
