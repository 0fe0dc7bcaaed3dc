using System.Text.RegularExpressions;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

public class TableShaderTests
{
    // A uniform the shader does not declare is silently ignored by GL, so a misspelt name would leave the
    // material's value without effect: every parameter the table components set must be declared.
    [Theory]
    [InlineData(TableShaders.CustomUIClipperName, "_Area")]
    [InlineData(TableShaders.GaussianBlurName, "_blurSizeXY")]
    [InlineData(TableShaders.LightFlowName, "_UTime")]
    [InlineData(TableShaders.CardCurlName, "_Radius,_PosHeight,_PosXMax,_PosZMax,_PosX,_Pos_X,_PosZ,_Pos_Z,_Lerp,_SecTex,_MainTex_ST,_SecTex_ST")]
    public void Table_shaders_are_registered_by_the_host_and_declare_the_parameters_set_by_name(string name, string parameters)
    {
        TableShaders.Register();
        var shader = ShaderRegistry.Find(name);
        Assert.NotNull(shader);
        var declared = Regex.Matches(shader.VertexSource + shader.FragmentSource, @"uniform\s+\w+\s+(\w+)\s*;")
            .Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var p in parameters.Split(','))
            Assert.Contains(p, declared);
        using var material = new Material(name);
        Assert.Same(shader, material.Shader);
    }
}
