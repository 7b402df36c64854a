using System.Numerics;
using Raylib_cs;
using Walkthrough.Platform.Display;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// Pre-distorts one eye's image for the lens of a phone viewer (<see cref="LensGeometry"/>): barrel distortion
/// k0..k3 in tangent units about the lens centre and a per-channel scale for chromatic aberration, from the viewer
/// profile. Drawn over one half of the screen; the eye image's centre lands on the lens centre, and what falls
/// outside the image or beyond the lens's field is black.
/// </summary>
public sealed class DistortionShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 lensCenter;
        uniform vec2 scaleIn;
        uniform vec2 scaleOut;
        uniform vec4 warp;
        uniform vec4 chroma;
        uniform float maxTangent2;
        out vec4 finalColor;
        void main()
        {
            vec2 theta = (fragTexCoord - lensCenter) * scaleIn;
            float r2 = dot(theta, theta);
            vec2 bent = theta * (warp.x + warp.y * r2 + warp.z * r2 * r2 + warp.w * r2 * r2 * r2);
            vec2 tcGreen = vec2(0.5) + bent * scaleOut;
            vec2 tcRed = vec2(0.5) + bent * (chroma.x + chroma.y * r2) * scaleOut;
            vec2 tcBlue = vec2(0.5) + bent * (chroma.z + chroma.w * r2) * scaleOut;
            if (dot(bent, bent) > maxTangent2 || any(bvec2(clamp(tcBlue, vec2(0.0), vec2(1.0)) - tcBlue)) || any(bvec2(clamp(tcRed, vec2(0.0), vec2(1.0)) - tcRed)))
            {
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            }
            else
            {
                finalColor = vec4(texture(texture0, tcRed).r, texture(texture0, tcGreen).g, texture(texture0, tcBlue).b, 1.0);
            }
        }
        """;

    private readonly int lensCenterLoc, scaleInLoc, scaleOutLoc, warpLoc, chromaLoc, maxTangentLoc;

    /// <summary>Compiles the shader; needs an open window.</summary>
    public DistortionShader()
    {
        Shader = LoadFragmentOnly(FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lens distortion shader did not compile (see the Raylib log above)");
        lensCenterLoc = Raylib.GetShaderLocation(Shader, "lensCenter");
        scaleInLoc = Raylib.GetShaderLocation(Shader, "scaleIn");
        scaleOutLoc = Raylib.GetShaderLocation(Shader, "scaleOut");
        warpLoc = Raylib.GetShaderLocation(Shader, "warp");
        chromaLoc = Raylib.GetShaderLocation(Shader, "chroma");
        maxTangentLoc = Raylib.GetShaderLocation(Shader, "maxTangent2");
    }

    public Shader Shader { get; }

    /// <summary>A shader of Raylib's default vertex stage and the given fragment stage.</summary>
    private static unsafe Shader LoadFragmentOnly(string fragment)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = utf8) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    /// <summary>Sets the uniforms for one eye (0 left, 1 right) of a half-screen of <paramref name="aspect"/> (width / height).</summary>
    public void SetEye(ViewerProfile profile, int eye, float aspect)
    {
        LensGeometry warp = LensGeometry.For(profile, eye == 1 ? StereoTargetEye.Right : StereoTargetEye.Left, aspect);
        float[] c = profile.ChromaticAberration;
        Raylib.SetShaderValue(Shader, lensCenterLoc, warp.LensCenter, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, scaleInLoc, warp.ScaleIn, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, scaleOutLoc, warp.ScaleOut, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, warpLoc, warp.Coefficients, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, chromaLoc, new Vector4(c[0], c[1], c[2], c[3]), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, maxTangentLoc, warp.MaxTangent * warp.MaxTangent, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
