/*
 * Feeds malformed and escaping paths to the built-in resource loader and expects null plus a
 * single warning that says the path was refused.
 */
using Engine;
using Engine.Resources;
using Xunit;

namespace Engine.Tests.Resources;

public sealed class PathTests
{
    [Theory]
    [InlineData("../Outside")]
    [InlineData("Sprites/../../Outside")]
    [InlineData("Sprites/../Block")]
    [InlineData("/Outside")]
    [InlineData("..\\Outside")]
    [InlineData("Sprites\\Block")]
    [InlineData("C:Block")]
    [InlineData("Sprites//Block")]
    [InlineData("./Block")]
    [InlineData("Block/")]
    [InlineData("")]
    [InlineData("Block\u0000")]
    public void Path_that_could_leave_the_folder_is_refused(string path)
    {
        using var data = new TempData();
        data.WritePng("Block.png", 4, 4);
        data.WritePng("Sprites/Block.png", 4, 4);
        // A real image at the target means null cannot be explained by a missing file.
        File.Copy(Path.Combine(data.Root, "Block.png"), Path.Combine(data.Parent, "Outside.png"));
        using var log = CaptureLogSink.Attach();
        using var host = data.Host();

        // Outside.png sits beside the folder and Block.png inside it: neither may be reached this way.
        Assert.Null(BuiltInResources.Load<Sprite>(path));

        Assert.Contains("refused", Assert.Single(log.Texts(LogLevel.Warning)), StringComparison.Ordinal);
    }
}
