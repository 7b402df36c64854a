using System.Numerics;
using System.Text.Json.Nodes;
using Walkthrough.Platform.Models;
using Walkthrough.Platform.Rendering;
using static Walkthrough.Tests.Models.ModelFiles;
using Color = Walkthrough.Core.Mathematics.Color;
using Model = Walkthrough.Platform.Models.Model;

namespace Walkthrough.Tests.Models;

/// <summary>What a glTF file says about light and views: punctual lights, glowing materials, cameras.</summary>
public sealed class GltfLightTests : IDisposable
{
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// A floor quad (node "Floor", emissive material "Glow" of strength 4 when asked) and three nodes without meshes: "Sun"
    /// with a directional light turned to shine down, "Lamp" with a point light 2 m up, "View" with a camera 1.6 m up
    /// turned a quarter left.
    /// </summary>
    public static string LitScene(bool glow = true)
    {
        GltfMesh floor = new([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], null, [0, 2, 1, 0, 3, 2]);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        JsonObject root = JsonNode.Parse(Gltf(
            [new("Floor", Mesh: 0), new("Sun", Rotation: down), new("Lamp", new Vector3(1, 2, 0)), new("View", new Vector3(0, 1.6f, 1), left)],
            [floor], colorFactor: "[0.5,0.5,0.5,1]"))!.AsObject();
        root["extensionsUsed"] = new JsonArray("KHR_lights_punctual", "KHR_materials_emissive_strength");
        root["extensions"] = JsonNode.Parse("""
            {"KHR_lights_punctual":{"lights":[
              {"type":"directional","color":[1,0.9,0.8],"intensity":3},
              {"type":"point","color":[1,0.5,0.25],"intensity":40,"range":6},
              {"type":"spot","intensity":10,"spot":{"innerConeAngle":0.3,"outerConeAngle":0.6}}]}}
            """);
        root["cameras"] = JsonNode.Parse("""[{"type":"perspective","perspective":{"yfov":0.8,"znear":0.05}}]""");
        JsonArray nodes = root["nodes"]!.AsArray();
        nodes[1]!["extensions"] = JsonNode.Parse("""{"KHR_lights_punctual":{"light":0}}""");
        nodes[2]!["extensions"] = JsonNode.Parse("""{"KHR_lights_punctual":{"light":1}}""");
        nodes[3]!["camera"] = 0;
        if (glow)
        {
            JsonObject material = root["materials"]![0]!.AsObject();
            material["name"] = "Glow";
            material["emissiveFactor"] = new JsonArray(1, 0.5, 0.25);
            material["extensions"] = JsonNode.Parse("""{"KHR_materials_emissive_strength":{"emissiveStrength":4}}""");
        }
        return root.ToJsonString();
    }

    [Fact]
    public void Load_GltfWithLightsAndACamera_PutsThemOnTheirNodes()
    {
        Model model = ModelLoader.Load(files.Write("lit.gltf", LitScene()));
        Assert.Empty(model.Warnings);
        ModelNode sun = model.Root.Find("Sun")!, lamp = model.Root.Find("Lamp")!, view = model.Root.Find("View")!;
        Assert.Equal(LightType.Directional, sun.Light!.Type);
        Assert.Equal(new Color(1f, 0.9f, 0.8f), sun.Light.Color);
        Assert.Equal(3f, sun.Light.Intensity);
        // A glTF light shines along its node's −z; turned to point down, it points down here as well (along the node's +z).
        Vec3 shines = Vector3.TransformNormal(Vec3.UnitZ, sun.ModelMatrix);
        Assert.True(Vec3.Distance(-Vec3.UnitY, shines) < 1e-4f, $"the sun shines along {shines}");
        Assert.Equal(LightType.Point, lamp.Light!.Type);
        Assert.Equal(40f, lamp.Light.Intensity);
        Assert.Equal(6f, lamp.Light.Range);
        Assert.Equal(new Vec3(1f, 2f, 0f), lamp.ModelMatrix.Translation);
        Assert.Null(lamp.CameraFieldOfView);
        Assert.Null(view.Light);
        Assert.Equal(0.8f * 180f / MathF.PI, view.CameraFieldOfView!.Value, 3);
        // The camera looks along the file's −z turned a quarter about y: the file's −x, which is −x here too.
        Vec3 looks = Vector3.TransformNormal(Vec3.UnitZ, view.ModelMatrix);
        Assert.True(Vec3.Distance(-Vec3.UnitX, looks) < 1e-4f, $"the camera looks along {looks}");
    }

    [Fact]
    public void Load_EmissiveMaterialWithStrength_GlowsByFactorTimesStrength()
    {
        ModelMaterial m = ModelLoader.Load(files.Write("lit.gltf", LitScene())).Meshes[0].Material;
        Assert.True(m.Glows);
        Assert.Equal(new Color(4f, 2f, 1f), m.Emissive);
        Assert.False(ModelLoader.Load(files.Write("plain.gltf", LitScene(glow: false))).Meshes[0].Material.Glows);
    }

    [Fact]
    public void Load_MtlWithKe_Glows()
    {
        files.Write("glow.mtl", "newmtl Screen\nKd 0.1 0.1 0.1\nKe 0.2 0.6 1\n");
        ModelMaterial m = ModelLoader.Load(files.Write("glow.obj", "mtllib glow.mtl\nusemtl Screen\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n")).Meshes[0].Material;
        Assert.Equal(new Color(0.2f, 0.6f, 1f), m.Emissive);
    }

    [Fact]
    public void Load_LightWithANegativeIntensity_IsRefusedNamingTheLight()
    {
        string text = LitScene().Replace("\"intensity\":40", "\"intensity\":-1", StringComparison.Ordinal);
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(files.Write("bad.gltf", text)));
        Assert.Equal("bad.gltf: is not a readable glTF file (PunctualLight[1] Intensity: -1 must be greater or equal to 0)", e.Message);
    }
}
