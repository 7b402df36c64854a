using Walkthrough.Core;
using Walkthrough.Platform;
using Walkthrough.Platform.Animation;
using Walkthrough.Platform.Audio;
using Walkthrough.Platform.Rendering;
using Walkthrough.Platform.Tweening;

namespace Walkthrough.Bench;

/// <summary>Scenes built in code for measuring the tweening, animation, audio and overlay services.</summary>
public static class ServiceScenes
{
    /// <summary>Goes back and forth between two points with completion-chained moves; its two property tables are made once.</summary>
    private sealed class Shuttle : Component
    {
        private Dictionary<string, object> there = null!;
        private Dictionary<string, object> back = null!;
        private bool outward;

        protected override void OnStart()
        {
            Vec3 p = Transform.Position;
            there = Tween.Hash("position", p + new Vec3(0f, 0f, 5f), "time", 1.5f, "easetype", "linear", "oncomplete", "Turn");
            back = Tween.Hash("position", p, "time", 1.5f, "easetype", "linear", "oncomplete", "Turn");
            Turn();
        }

        private void Turn()
        {
            outward = !outward;
            Runtime.Tweens.MoveTo(SceneObject, outward ? there : back);
        }
    }

    /// <summary>Restarts its sound every few frames, as the step sound does, and submits an overlay row.</summary>
    private sealed class Stepper : Component
    {
        private SoundPlayer player = null!;
        private int frame;
        private float gain = 0.5f;

        protected override void OnStart() => player = SceneObject.GetComponent<SoundPlayer>()!;

        protected override void OnFrame()
        {
            if (++frame % 20 == 0) player.Play();
            gain = Runtime.Ui.SliderRow("gain", 0f, 1f, gain);
        }
    }

    /// <summary>200 shuttling objects, 200 markers reacting with scale, tint and bob, 50 step sounds with an overlay row each.</summary>
    public static void Services()
    {
        var runtime = new Runtime(new RuntimeOptions().AddPlatform());
        Scene scene = runtime.NewScene("bench-services");
        for (int i = 0; i < 200; i++)
        {
            SceneObject o = scene.CreateObject("Shuttle" + i);
            o.Transform.Position = new Vec3(i % 20, 0f, i / 20);
            o.AddComponent<Shuttle>();

            SceneObject marker = scene.CreateObject("Marker" + i);
            marker.AddComponent<Renderer>();
            AnimationController anim = marker.AddComponent<AnimationController>();
            anim.Reactions.Add(new AnimationReaction { Parameter = "PointerEnter", Kind = ReactionKind.Scale });
            anim.Reactions.Add(new AnimationReaction { Parameter = "PointerEnter", Kind = ReactionKind.Tint });
            anim.Reactions.Add(new AnimationReaction { Parameter = "PointerEnter", Kind = ReactionKind.Bob, Amount = 0.1f });
            anim.SetBool("PointerEnter", true);
        }
        AudioClip step = runtime.Audio.LoadClip(FootstepSound.ClipName);
        for (int i = 0; i < 50; i++)
        {
            SceneObject o = scene.CreateObject("Feet" + i);
            o.AddComponent<SoundPlayer>().Clip = step;
            o.AddComponent<Stepper>();
        }
        FrameBench.Run("services-450-objects", runtime);
    }
}
