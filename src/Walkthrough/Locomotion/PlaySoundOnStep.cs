using Walkthrough.Core;
using Walkthrough.Platform.Audio;

namespace Walkthrough.Locomotion;

/// <summary>Plays <see cref="sound"/> from the start at every step of the shared step detector; a new step cuts the previous playback.</summary>
public sealed class PlaySoundOnStep : Component
{
#pragma warning disable IDE1006 // the names this component publishes
    /// <summary>The sound played at each step.</summary>
    public SoundPlayer? sound;
#pragma warning restore IDE1006

    private StepHandler? stepHandler;

    protected override void OnStart()
    {
        stepHandler ??= OnStep;
        StepDetector.AddStepAction(Runtime, stepHandler);
    }

    /// <summary>The step listener: restarts the sound from the beginning of its clip.</summary>
    private void OnStep()
    {
        if (sound == null || sound.IsDestroyed)
        {
            Log.WarningOnce(this, static p => $"PlaySoundOnStep on '{p.SceneObject.Path}': no sound is set (or its object is gone); steps play no sound.");
            return;
        }
        sound.Play();
    }
}
