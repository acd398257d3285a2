/*
 * Checks how Shader.Parse splits a source text into vertex and fragment stages at its "#shader"
 * lines, and which texts it refuses. The last test parses the demo's shader and material files
 * together, so it depends on those assets being found through DemoAssets.
 */
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Tests.Rendering3D;

public sealed class ShaderParseTests
{
    [Fact]
    public void A_file_with_both_stages_keeps_each_stage_and_one_without_markers_is_a_fragment_program()
    {
        // The comment before the first marker is dropped, a marker line may end in "\r\n", and
        // neither marker is left in the stage sources.
        Shader lit = Shader.Parse("// lit\n#shader vertex\nvoid main() { gl_Position = vec4(0); }\n#shader fragment\r\nvoid main() { }\n", "Lit.shader");
        Shader flat = Shader.Parse("#version 330\nvoid main() { }\n", "Flat.shader");

        Assert.Equal(("void main() { gl_Position = vec4(0); }\n", "void main() { }\n"), (lit.VertexSource, lit.FragmentSource));
        Assert.Equal((null, "#version 330\nvoid main() { }\n"), (flat.VertexSource, flat.FragmentSource));
    }

    [Theory]
    [InlineData("  \n", "Shader 'S.shader' is empty.")]
    [InlineData("#shader vertex\nvoid main() { }\n", "Shader 'S.shader' has no fragment stage.")]
    [InlineData("#shader geometry\nx\n", "Shader 'S.shader', line 1: unknown stage \"geometry\" (expected vertex or fragment).")]
    [InlineData("#shader fragment\na\n#shader fragment\nb\n", "Shader 'S.shader', line 3: a second fragment stage.")]
    [InlineData("#version 330\n#shader fragment\nb\n", "Shader 'S.shader', line 1: source before the first \"#shader vertex\" or \"#shader fragment\" line (only comments may come first).")]
    public void Bad_shader_files_are_refused_with_the_file_and_line(string text, string message)
    {
        FormatException e = Assert.Throws<FormatException>(() => Shader.Parse(text, "S.shader"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_demo_lit_shader_has_both_stages_and_its_material_the_base_colour_and_texture_slots()
    {
        Shader shader = Shader.Parse(File.ReadAllText(DemoAssets.PathOf("Assets/GameMain/Shaders/ModelLit.shader")), "ModelLit.shader");
        // The shader lookup throws for any other name, so parsing succeeds only if the material
        // refers to exactly this shader path.
        Material material = Material.Parse(File.ReadAllText(DemoAssets.PathOf("Assets/GameMain/Materials/ModelLit.mat")), "ModelLit.mat",
            name => name == "Assets/GameMain/Shaders/ModelLit.shader" ? shader : throw new FormatException(name), _ => new Texture2D(1, 1));

        Assert.Contains("vertexNormal", shader.VertexSource);
        Assert.Contains("_LightDirection", shader.FragmentSource);
        Assert.True(material.HasProperty("_BaseColor") && material.HasProperty("_MainTex"));
        // The slot is declared but holds no texture, although the loader passed above would have
        // supplied one.
        Assert.Null(material.GetTexture("_MainTex"));
    }
}
