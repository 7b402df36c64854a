using System.Numerics;
using Raylib_cs;
using Walkthrough.Core.Scenes;

namespace Walkthrough.Desktop.Rendering;

/// <summary>
/// The world's shader: the scene's sun (one directional light) plus ambient light, even or from sky and
/// ground, up to <see cref="Walkthrough.Platform.Rendering.Light.MaxDrawn"/> further lights (directional, point, spot), an emissive
/// colour that glows without light, the scene's fog (linear, exponential or exponential squared), a
/// material colour (times the vertex colour, white where a mesh has none) and a texture that either
/// follows the mesh's texture coordinates (images) or tiles over the object's surface per metre
/// (generated patterns). With no further lights, even ambient light and no glow, a surface comes out
/// exactly as sun, ambient and fog alone make it, at about the same cost.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>How an object's texture is laid on its surface.</summary>
    public enum TextureMode
    {
        /// <summary>
        /// The colour alone, no texture sampled. These numbers go to the shader unchanged, so they
        /// must agree with the textureMode tests in the fragment source.
        /// </summary>
        None = 0,
        /// <summary>Tiled over the object's scaled surface, a repeat per 1 / scale metres (projected along the dominant axis).</summary>
        PerMetre = 1,
        /// <summary>The mesh's own texture coordinates, times the scale.</summary>
        MeshUv = 2,
    }

    /// <summary>
    /// surfacePosition is the vertex in the object's own frame times its scale, without rotation or
    /// translation, so a pattern stays fixed to a moving object and keeps its size when the object
    /// is stretched: a vertex at x = 0.5 with scale 4 lies at 2 m. The normal is transformed with w
    /// = 0 so that translation cannot affect it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objectScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 surfacePosition;
        out vec3 surfaceNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            surfacePosition = vertexPosition * objectScale;
            surfaceNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 surfacePosition;
        in vec3 surfaceNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        #ifdef EMISSION_MAP
        uniform sampler2D emissionMap;
        #endif
        uniform vec4 colDiffuse;
        uniform int textureMode;
        uniform float textureScale;
        uniform int unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 ambientGround;
        uniform vec3 emissive;
        #ifdef LAMPS
        uniform int lampCount;
        uniform vec4 lampPosition[8];
        uniform vec4 lampColor[8];
        uniform vec4 lampAxis[8];
        uniform vec2 lampCone[8];
        #endif
        uniform vec3 viewPosition;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (textureMode != 0)
            {
                // One lookup for both ways of laying a texture: a software renderer pays for every lookup written, taken or not.
                vec3 a = abs(surfaceNormal);
                vec2 perMetre = a.x >= a.y && a.x >= a.z ? surfacePosition.zy : (a.y >= a.z ? surfacePosition.xz : surfacePosition.xy);
                base *= texture(texture0, (textureMode == 1 ? perMetre : fragTexCoord) * textureScale);
            }
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
                // Sky above, ground below: with both the same the difference is zero and the ambient is even.
                vec3 ambient = ambientColor + (ambientGround - ambientColor) * (0.5 - 0.5 * n.y);
                vec3 light = ambient + lightColor * diffuse;
                #ifdef LAMPS
                for (int i = 0; i < lampCount; i++)
                {
                    // w of the position: 0 directional (the axis is the way it shines), 1 point, 2 spot.
                    vec3 l = -lampAxis[i].xyz;
                    float reach = 1.0;
                    if (lampPosition[i].w > 0.5)
                    {
                        vec3 toLamp = lampPosition[i].xyz - fragPosition;
                        // Nearer than half a metre counts as half a metre: the lamp's own fitting, not a blinding point.
                        float d2 = max(dot(toLamp, toLamp), 0.25);
                        l = toLamp * inversesqrt(d2);
                        float range = lampColor[i].a;
                        float fade = range > 0.0 ? clamp(1.0 - (d2 * d2) / (range * range * range * range), 0.0, 1.0) : 1.0;
                        reach = fade * fade / d2;
                        if (lampPosition[i].w > 1.5)
                        {
                            // The spot's cone: full inside the inner angle, nothing outside the outer one (the outer
                            // angle's cosine, and one over the cosines' difference).
                            float t = clamp((dot(lampAxis[i].xyz, -l) - lampCone[i].x) * lampCone[i].y, 0.0, 1.0);
                            reach *= t * t;
                        }
                    }
                    light += lampColor[i].rgb * (reach * max(dot(n, l), 0.0));
                }
                #endif
                rgb = base.rgb * light;
                #ifdef EMISSION_MAP
                rgb += emissive * texture(emissionMap, fragTexCoord * textureScale).rgb;
                #else
                rgb += emissive;
                #endif
                if (fogMode != 0)
                {
                    float d = length(viewPosition - fragPosition);
                    float keep;
                    if (fogMode == 1) keep = clamp((fogEnd - d) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
                    else if (fogMode == 2) keep = exp(-fogDensity * d);
                    else { float e = fogDensity * d; keep = exp(-e * e); }
                    rgb = mix(fogColor, rgb, keep);
                }
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    // A software renderer runs every instruction a shader holds, branch taken or not (and a loop's body at least once),
    // so what a frame does not use is left out of the program it draws with: four programs, with and without further
    // lights, with and without a glow image.
    // Those with further lights or a glow image are compiled when a frame first needs them.
    private const int WithLights = 1, WithGlowImage = 2;
    private readonly Program?[] programs = new Program?[4];
    private SceneSettings? scene;
    private Vector3 viewPosition;
    private DrawnLights? lights;

    /// <summary>Compiles the shader's plain program; needs an open window.</summary>
    public LitShader() => programs[0] = Make(0);

    /// <summary>The program most surfaces are drawn with: no further lights, no glow image.</summary>
    public Shader Shader => programs[0]!.Shader;

    /// <summary>Sets the light, ambient and fog of a scene (world values; converted to GL here).</summary>
    public void SetScene(SceneSettings settings)
    {
        scene = settings;
        foreach (Program? p in programs) p?.SetScene(settings);
    }

    /// <summary>Sets the eye position for fog distances (GL coordinates).</summary>
    public void SetViewPosition(Vector3 glPosition)
    {
        viewPosition = glPosition;
        foreach (Program? p in programs) p?.SetViewPosition(glPosition);
    }

    /// <summary>
    /// Sets the lights besides the sun for this frame: the first <see cref="DrawnLights.Count"/> entries of each array
    /// (GL coordinates), as <see cref="DrawnLights"/> fills them. With none, the programs without them are drawn with.
    /// </summary>
    public void SetLights(DrawnLights drawn)
    {
        lights = drawn.Count > 0 ? drawn : null;
        if (lights == null) return;
        programs[WithLights]?.SetLights(drawn);
        programs[WithLights | WithGlowImage]?.SetLights(drawn);
    }

    /// <summary>
    /// Sets the per-object surface values (texture, lighting switch and scale, and the glow: zero for none, times the
    /// material's emission map when <paramref name="emissiveMapped"/>) and returns the program to draw the object with.
    /// </summary>
    /// <remarks>Values equal to the previous object's of the same program are not sent again.</remarks>
    public Shader SetObject(TextureMode mode, float textureScale, bool unlit, Vector3 objectScale, Vector3 emissive = default, bool emissiveMapped = false)
    {
        int variant = (lights != null ? WithLights : 0) | (emissiveMapped ? WithGlowImage : 0);
        Program program = programs[variant] ??= Make(variant);
        program.SetObject(mode, textureScale, unlit, objectScale, emissive);
        return program.Shader;
    }

    /// <summary>Compiles a program and brings it up to what the others were told.</summary>
    private Program Make(int variant)
    {
        string defines = ((variant & WithLights) != 0 ? "#define LAMPS\n" : "") + ((variant & WithGlowImage) != 0 ? "#define EMISSION_MAP\n" : "");
        var program = new Program(VertexSource, "#version 330\n" + defines + FragmentBody);
        if (scene != null) program.SetScene(scene);
        program.SetViewPosition(viewPosition);
        if (lights != null && (variant & WithLights) != 0) program.SetLights(lights);
        return program;
    }

    public void Dispose()
    {
        foreach (Program? p in programs) p?.Dispose();
    }

    /// <summary>One compiled program with its uniform locations and the per-object values last sent to it.</summary>
    private sealed class Program : IDisposable
    {
        private readonly int textureModeLoc, textureScaleLoc, unlitLoc, objectScaleLoc;
        private readonly int lightDirectionLoc, lightColorLoc, ambientColorLoc, ambientGroundLoc, viewPositionLoc;
        private readonly int fogModeLoc, fogColorLoc, fogDensityLoc, fogStartLoc, fogEndLoc, emissiveLoc;
        private readonly int lampCountLoc, lampPositionLoc, lampColorLoc, lampAxisLoc, lampConeLoc;
        private TextureMode lastMode;
        private float lastTextureScale;
        private bool lastUnlit;
        private Vector3 lastObjectScale, lastEmissive;
        private bool objectValuesSent;
        private int lastLampCount = -1;

        public unsafe Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (see the Raylib log above)");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            // The material's emission map is bound to this sampler by the window library when it has a texture.
            Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(Shader, "emissionMap");
            textureModeLoc = Raylib.GetShaderLocation(Shader, "textureMode");
            textureScaleLoc = Raylib.GetShaderLocation(Shader, "textureScale");
            unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
            objectScaleLoc = Raylib.GetShaderLocation(Shader, "objectScale");
            lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
            lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
            ambientColorLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
            ambientGroundLoc = Raylib.GetShaderLocation(Shader, "ambientGround");
            emissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
            lampCountLoc = Raylib.GetShaderLocation(Shader, "lampCount");
            lampPositionLoc = Raylib.GetShaderLocation(Shader, "lampPosition");
            lampColorLoc = Raylib.GetShaderLocation(Shader, "lampColor");
            lampAxisLoc = Raylib.GetShaderLocation(Shader, "lampAxis");
            lampConeLoc = Raylib.GetShaderLocation(Shader, "lampCone");
            viewPositionLoc = Raylib.GetShaderLocation(Shader, "viewPosition");
            fogModeLoc = Raylib.GetShaderLocation(Shader, "fogMode");
            fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
            fogDensityLoc = Raylib.GetShaderLocation(Shader, "fogDensity");
            fogStartLoc = Raylib.GetShaderLocation(Shader, "fogStart");
            fogEndLoc = Raylib.GetShaderLocation(Shader, "fogEnd");
        }

        public Shader Shader { get; }

        public void SetScene(SceneSettings settings)
        {
            Vec3 dir = settings.LightDirection;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            Raylib.SetShaderValue(Shader, lightDirectionLoc, WorldToGl.Point(dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, lightColorLoc, Rgb(settings.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambientColorLoc, Rgb(settings.AmbientColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ambientGroundLoc, Rgb(settings.AmbientGroundColor ?? settings.AmbientColor), ShaderUniformDataType.Vec3);
            FogSettings fog = settings.Fog;
            int mode = !fog.Enabled ? 0 : fog.Mode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
            Raylib.SetShaderValue(Shader, fogModeLoc, mode, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, fogColorLoc, Rgb(fog.Color), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, fogDensityLoc, fog.Density, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, fogStartLoc, fog.Start, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, fogEndLoc, fog.End, ShaderUniformDataType.Float);
        }

        public void SetViewPosition(Vector3 glPosition) => Raylib.SetShaderValue(Shader, viewPositionLoc, glPosition, ShaderUniformDataType.Vec3);

        public void SetLights(DrawnLights lights)
        {
            int count = lights.Count;
            if (count != lastLampCount)
            {
                Raylib.SetShaderValue(Shader, lampCountLoc, count, ShaderUniformDataType.Int);
                lastLampCount = count;
            }
            Raylib.SetShaderValueV(Shader, lampPositionLoc, lights.Positions, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, lampColorLoc, lights.Colors, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, lampAxisLoc, lights.Axes, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, lampConeLoc, lights.Cones, ShaderUniformDataType.Vec2, count);
        }

        public void SetObject(TextureMode mode, float textureScale, bool unlit, Vector3 objectScale, Vector3 emissive)
        {
            if (mode != lastMode || !objectValuesSent)
            {
                Raylib.SetShaderValue(Shader, textureModeLoc, (int)mode, ShaderUniformDataType.Int);
                lastMode = mode;
            }
            if (textureScale != lastTextureScale || !objectValuesSent)
            {
                Raylib.SetShaderValue(Shader, textureScaleLoc, textureScale, ShaderUniformDataType.Float);
                lastTextureScale = textureScale;
            }
            if (unlit != lastUnlit || !objectValuesSent)
            {
                Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);
                lastUnlit = unlit;
            }
            if (mode == TextureMode.PerMetre && (objectScale != lastObjectScale || !objectValuesSent))
            {
                Raylib.SetShaderValue(Shader, objectScaleLoc, objectScale, ShaderUniformDataType.Vec3);
                lastObjectScale = objectScale;
            }
            if (emissive != lastEmissive || !objectValuesSent)
            {
                Raylib.SetShaderValue(Shader, emissiveLoc, emissive, ShaderUniformDataType.Vec3);
                lastEmissive = emissive;
            }
            objectValuesSent = true;
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private static Vector3 Rgb(Walkthrough.Core.Mathematics.Color c) => new(c.R, c.G, c.B);
}
