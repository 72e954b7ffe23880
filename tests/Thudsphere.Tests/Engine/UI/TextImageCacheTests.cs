using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.UI;

/// <summary>The first screen's text images are kept from one launch to the next, and only for the same build, font and renderer.</summary>
public sealed class TextImageCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thud-text-images-").FullName;
    private readonly World _world = new(new SeededRandom(1));

    private string Data => Path.Combine(_dir, "data");
    private string Code => Path.Combine(_dir, "code");
    private string CacheFile => Path.Combine(Data, TextImageCache.FileName);
    private static readonly byte[] Title = [1, 2, 3, 4, 5, 6, 7, 8];

    public TextImageCacheTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Code);
        File.WriteAllText(Path.Combine(Code, "game.dll"), "build 1");
    }

    public void Dispose()
    {
        _world.Dispose();
        TestFiles.DeleteDirectory(_dir);
    }

    /// <summary>One launch's first frame: what it took from the file, and whether it left work to write it.</summary>
    private (bool Took, byte[] Pixels, bool Wrote) Launch(string font = "Face", string renderer = "llvmpipe", int width = 2)
    {
        var cache = TextImageCache.Open(Data, Code);
        // the game never waits for the file; a test does, so that the file is always read by the first frame
        cache.Reading.Wait();
        cache.Begin(font, renderer);
        bool took = cache.TryTake("title", width, 1, out var pixels);
        if (!took) cache.Drawn("title", width, 1, width == 2 ? Title : new byte[width * 4]);
        cache.EndFirstFrame(_world.Work, _world.Log);
        bool wrote = _world.Work.Count > 0;
        new HeadlessHost(_world).Step();
        // only the first frame's images are kept
        cache.Drawn("later", 1, 1, [9, 9, 9, 9]);
        Assert.False(cache.Collecting);
        return (took, pixels, wrote);
    }

    [Fact]
    public void The_next_launch_takes_the_first_launchs_images_and_writes_nothing()
    {
        var first = Launch();
        var next = Launch();
        Assert.Equal((false, true), (first.Took, first.Wrote));
        Assert.Equal((true, false), (next.Took, next.Wrote));
        Assert.Equal(Title, next.Pixels);
        Assert.Single(TextImageCache.ReadFile(CacheFile)!.Images);
    }

    [Theory]
    [InlineData("font")]
    [InlineData("renderer")]
    [InlineData("build")]
    [InlineData("size")]
    public void An_image_made_by_another_build_font_or_renderer_or_at_another_size_is_drawn_again(string change)
    {
        Launch();
        if (change == "build") File.WriteAllText(Path.Combine(Code, "game.dll"), "build 2, longer");
        var next = Launch(font: change == "font" ? "Other face" : "Face", renderer: change == "renderer" ? "a GPU" : "llvmpipe",
            width: change == "size" ? 3 : 2);
        Assert.Equal((false, true), (next.Took, next.Wrote));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    public void A_damaged_file_is_as_good_as_none_and_is_written_again(int keptBytes)
    {
        Launch();
        var whole = File.ReadAllBytes(CacheFile);
        File.WriteAllBytes(CacheFile, whole[..keptBytes]);
        Assert.Null(TextImageCache.ReadFile(CacheFile));
        var next = Launch();
        Assert.Equal((false, true), (next.Took, next.Wrote));
        Assert.Equal(Title, TextImageCache.ReadFile(CacheFile)!.Images["title"].Pixels);
    }
}
