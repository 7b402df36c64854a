using Walkthrough.Core;
using Walkthrough.Core.Mathematics;
using Walkthrough.Platform.Rendering;

namespace Walkthrough.Platform.Animation;

/// <summary>
/// Named boolean parameters driving simple authored reactions (scale, tint, bob, spin) of its own object.
/// Each reaction fades in while its parameter is true and back out when it turns false; scale, tint and bob
/// return the object to its rest state, a spin stops where it is. Rest scale and colour are taken at start.
/// Parameters need no declaring: setting one makes it exist, and an unknown one reads false. A controller that
/// is switched off or whose object is deactivated puts its object back at rest; its parameters keep their values
/// while it is off and return to false when it is switched on again, unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<bool> parameterValues = new();
    private int[] reactionParameter = Array.Empty<int>();
    private float[] weights = Array.Empty<float>();
    private float[] phases = Array.Empty<float>();
    private Vec3 restScale;
    private Color restColor;
    private Vec3 appliedBob;
    private Renderer? renderer;
    private bool scaleTouched;
    private bool tintTouched;
    private bool resetOnEnable;

    /// <summary>The authored reactions, in the order they are applied; read once, at start.</summary>
    public List<AnimationReaction> Reactions { get; set; } = new();

    /// <summary>Keep parameters and the object's reacted state while switched off or inactive.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Sets a named parameter; the reactions it drives follow from the next frame step.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameterValues[IndexOf(name)] = value;
    }

    /// <summary>The value of a named parameter; false for one never set.</summary>
    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return parameterIndex.TryGetValue(name, out int i) && parameterValues[i];
    }

    /// <summary>Share (0 to 1) to which the reaction at this index is now shown.</summary>
    public float GetWeight(int reaction) => reaction >= 0 && reaction < weights.Length ? weights[reaction] : 0f;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        int n = Reactions.Count;
        reactionParameter = new int[n];
        weights = new float[n];
        phases = new float[n];
        restScale = Transform.LocalScale;
        renderer = SceneObject.GetComponent<Renderer>();
        restColor = renderer?.Color ?? Color.White;
        for (int i = 0; i < n; i++)
        {
            AnimationReaction r = Reactions[i];
            if (r == null || string.IsNullOrEmpty(r.Parameter))
            {
                Log.Warning($"AnimationController on '{SceneObject.Path}': reaction {i} names no parameter; it never runs.");
                reactionParameter[i] = -1;
                continue;
            }
            reactionParameter[i] = IndexOf(r.Parameter);
            if (r.Kind == ReactionKind.Tint && renderer == null)
                Log.Warning($"AnimationController on '{SceneObject.Path}': reaction {i} tints, but the object has no Renderer; it is skipped.");
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        float scaleFactor = 1f;
        Color color = restColor;
        bool tinting = false;
        Vec3 bob = Vec3.Zero;
        for (int i = 0; i < reactionParameter.Length; i++)
        {
            int p = reactionParameter[i];
            if (p < 0) continue;
            AnimationReaction r = Reactions[i];
            float target = parameterValues[p] ? 1f : 0f;
            float w = weights[i];
            if (w != target)
            {
                float fade = r.FadeTime;
                w = fade > 0f ? MoveTowards(w, target, dt / fade) : target;
                weights[i] = w;
            }
            if (w <= 0f) continue;
            switch (r.Kind)
            {
                case ReactionKind.Scale:
                    scaleFactor *= 1f + r.Amount * w;
                    break;
                case ReactionKind.Tint:
                    if (renderer == null) break;
                    color = Color.Lerp(color, r.Color, Math.Clamp(r.Amount, 0f, 1f) * w);
                    tinting = true;
                    break;
                case ReactionKind.Bob:
                    phases[i] += dt * r.Speed;
                    if (phases[i] >= 1f) phases[i] -= MathF.Floor(phases[i]);
                    bob.Y += r.Amount * w * 0.5f * (1f - MathF.Cos(phases[i] * 2f * MathF.PI));
                    break;
                case ReactionKind.Spin:
                    Transform.Rotate(new Vec3(0f, r.Speed * w * dt, 0f), Space.Self);
                    break;
            }
        }

        // Scale and colour are written only while a reaction shows, and once more to put them back at rest.
        if (scaleFactor != 1f || scaleTouched)
        {
            Transform.LocalScale = restScale * scaleFactor;
            scaleTouched = scaleFactor != 1f;
        }
        if (renderer != null && !renderer.IsDestroyed && (tinting || tintTouched))
        {
            renderer.Color = color;
            tintTouched = tinting;
        }
        // Bob as an offset on top of wherever anything else has put the object.
        if (bob != appliedBob)
        {
            Transform.LocalPosition += bob - appliedBob;
            appliedBob = bob;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (KeepStateOnDisable || weights.Length == 0) return;
        resetOnEnable = true;
        Array.Clear(weights);
        Array.Clear(phases);
        if (scaleTouched) Transform.LocalScale = restScale;
        if (tintTouched && renderer != null && !renderer.IsDestroyed) renderer.Color = restColor;
        if (appliedBob != Vec3.Zero) Transform.LocalPosition -= appliedBob;
        scaleTouched = false;
        tintTouched = false;
        appliedBob = Vec3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (!resetOnEnable) return;
        resetOnEnable = false;
        for (int i = 0; i < parameterValues.Count; i++) parameterValues[i] = false;
    }

    private int IndexOf(string name)
    {
        if (!parameterIndex.TryGetValue(name, out int i))
        {
            i = parameterValues.Count;
            parameterIndex[name] = i;
            parameterValues.Add(false);
        }
        return i;
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
