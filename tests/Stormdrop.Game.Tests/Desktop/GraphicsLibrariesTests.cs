using Stormdrop.Desktop;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>The check of the window's GL and X libraries, against a machine made of the libraries a row leaves in.</summary>
public sealed class GraphicsLibrariesTests
{
    [Theory]
    // what the machine has; the packages the message must name (none: nothing is missing)
    [InlineData("libX11.so.6 libGL.so.1 libGLX_mesa.so.0 swrast_dri.so", "")]
    [InlineData("libX11.so.6 libGLX.so.0 libGLX_nvidia.so.0", "")]
    [InlineData("libGL.so.1 libGLX_mesa.so.0 swrast_dri.so", "libx11-6")]
    [InlineData("libX11.so.6 swrast_dri.so", "libgl1 libglx-mesa0")]
    [InlineData("libX11.so.6 libGL.so.1 libGLX_mesa.so.0", "libgl1-mesa-dri")]
    [InlineData("", "libx11-6 libgl1 libglx-mesa0 libgl1-mesa-dri")]
    public void What_is_missing_is_named_with_its_debian_package(string present, string packages)
    {
        var has = present.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var probe = new GraphicsLibraries.Probe(has.Contains, path => has.Contains(Path.GetFileName(path)));

        var missing = GraphicsLibraries.Missing(probe);

        Assert.Equal(packages, string.Join(' ', missing.Select(m => m.Package)));
        if (missing.Count > 0)
            Assert.Contains($"sudo apt-get install {packages}", GraphicsLibraries.Problem(missing));
    }

}
