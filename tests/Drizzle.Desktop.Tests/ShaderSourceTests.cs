/*
 * Checks how shader text is put together. ShaderSources must hand back each listed content shader
 * with the toon library's text in it and no #include left over, while ToonShader.ExpandIncludes
 * must refuse an include it does not know, with an error that names the shader and quotes the
 * line.
 */
using Drizzle.Engine.Raylib;
using Drizzle.Engine.Raylib.Drawing;

namespace Drizzle.Desktop.Tests;

public sealed class ShaderSourceTests
{
    [Theory]
    [InlineData("Drizzle/PaintSurface")]
    [InlineData("Drizzle/Character")]
    [InlineData("Drizzle/GimmickFill")]
    public void ContentShadersTakeTheToonLookFromTheSharedLibrary(string name)
    {
        Assert.True(ShaderSources.TryGet(name, Path.Combine(AppContext.BaseDirectory, "content"), out _, out var fragment));
        // GLSL wants #version ahead of all other code, so expansion must not put library text
        // before it.
        Assert.StartsWith("#version 330", fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("#include", fragment, StringComparison.Ordinal);
        Assert.Contains(ToonShader.Library, fragment, StringComparison.Ordinal);
        // Declared once: a second copy of the inputs would not compile.
        Assert.Equal(1, fragment.Split("in vec3 fragPosition;").Length - 1);
    }

    [Fact]
    public void AnUnknownIncludeNamesTheShaderAndTheLine()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ToonShader.ExpandIncludes("#version 330\n#include \"lights\"\n", "Test/Odd"));
        Assert.Contains("Test/Odd", error.Message, StringComparison.Ordinal);
        Assert.Contains("#include \"lights\"", error.Message, StringComparison.Ordinal);
    }
}
