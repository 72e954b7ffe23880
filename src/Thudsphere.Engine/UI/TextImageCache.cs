using System.Text;

namespace Thudsphere.Engine.UI;

/// <summary>
/// The first screen's text images, kept in the data folder from one launch to the next: drawing the title's outline
/// into a render target makes the software rasterizer compile a shader of its own and wait for the draws (~20 ms of
/// the first frame). The file is read on a thread of its own while the window opens; a launch takes from it what it
/// finds made by the same build, font and renderer (the file's stamp, and each image's full description), draws the
/// rest, and writes the file again, through the world's tracked work, only when its first frame drew something new.
/// A file that cannot be read, or is of another build, is as good as none.
/// </summary>
public sealed class TextImageCache
{
    public const string FileName = "first-screen-texts.cache";
    private const uint Magic = 0x4D495854; // "TXIM"
    private const int Format = 1;
    // far above any first screen's texts: a damaged count is not followed
    private const int MostImages = 64;
    private const int MostPixels = 4096 * 4096;

    public readonly record struct Image(string Key, int Width, int Height, byte[] Pixels);

    /// <summary>A file's images and the stamp they were made under.</summary>
    public sealed record Kept(string Stamp, Dictionary<string, Image> Images);

    /// <summary>What the reading thread found: the build's stamp, and the file's images (null when there are none to read).</summary>
    private sealed record Found(string Build, Kept? File);

    private readonly string _path;
    private readonly Task<Found> _reading;
    private readonly List<Image> _drawn = new();
    private string? _drawer;
    private string? _stamp;
    private Dictionary<string, Image>? _found;
    private bool _anyNew;
    private bool _closed;

    private TextImageCache(string path, string code)
    {
        _path = path;
        _reading = Task.Factory.StartNew(() => new Found(BuildStamp(code), ReadFile(path)), TaskCreationOptions.LongRunning);
    }

    /// <summary>The file's reading, for a test to wait on: the game never does.</summary>
    internal Task Reading => _reading;

    /// <summary>
    /// Starts reading the folder's file (before the window opens). <paramref name="code"/>: the folder of the game's
    /// code, whose files' sizes and times stand for the build, so a new build or install never takes an old image.
    /// </summary>
    public static TextImageCache Open(string dataDir, string code) => new(Path.Combine(dataDir, FileName), code);

    /// <summary>The code files' (the executable and its libraries) count, total size and newest time.</summary>
    public static string BuildStamp(string code)
    {
        try
        {
            long bytes = 0, newest = 0;
            int files = 0;
            foreach (var file in new DirectoryInfo(code).EnumerateFiles())
            {
                if (file.Extension is not (".dll" or ".so" or "") || (file.Attributes & FileAttributes.Directory) != 0) continue;
                files++;
                bytes += file.Length;
                newest = Math.Max(newest, file.LastWriteTimeUtc.Ticks);
            }
            return FormattableString.Invariant($"{files}:{bytes}:{newest}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "unknown";
        }
    }

    /// <summary>The font and renderer the images are drawn with, once the window is open: an image made with others is not taken.</summary>
    public void Begin(string font, string renderer) => _drawer = $"{Format}|{font}|{renderer}";

    /// <summary>
    /// An image of the first frame made at an earlier launch, if the file has been read by now (the game thread never
    /// waits for it); the image is kept for this launch's write as well.
    /// </summary>
    public bool TryTake(string key, int width, int height, out byte[] pixels)
    {
        pixels = [];
        if (!Settled()) return false;
        if (!_found!.TryGetValue(key, out var image) || image.Width != width || image.Height != height) return false;
        pixels = image.Pixels;
        _drawn.Add(image);
        return true;
    }

    /// <summary>Whether the file has been read and its stamp checked; what it holds of this build and drawer is then in <see cref="_found"/>.</summary>
    private bool Settled()
    {
        if (_closed || _drawer is null) return false;
        if (_found is not null) return true;
        if (!_reading.IsCompleted) return false;
        if (!_reading.IsCompletedSuccessfully) _closed = true;
        else
        {
            var read = _reading.Result;
            _stamp = read.Build + "|" + _drawer;
            _found = read.File is { } kept && kept.Stamp == _stamp ? kept.Images : new();
        }
        return !_closed;
    }

    /// <summary>An image the first frame drew itself (rows as read back).</summary>
    public void Drawn(string key, int width, int height, byte[] pixels)
    {
        if (_closed) return;
        _drawn.Add(new Image(key, width, height, pixels));
        _anyNew = true;
    }

    /// <summary>Whether images are still collected: only the first frame's are kept.</summary>
    public bool Collecting => !_closed;

    /// <summary>After the first frame: the file is written again when that frame drew an image it did not find.</summary>
    public void EndFirstFrame(OutstandingWork work, Log log)
    {
        if (_closed) return;
        // a file not read by now is not written either: this launch does not know what it held
        bool settled = Settled();
        _closed = true;
        _found = null;
        if (!_anyNew || !settled || _stamp is null) return;
        var images = _drawn.ToArray();
        _drawn.Clear();
        WriteLater(work, log, _path, _stamp, images);
    }

    // apart from the check above: a lambda capturing the parameters there would be allocated at every call
    private static void WriteLater(OutstandingWork work, Log log, string path, string stamp, Image[] images)
    {
        work.Run("the first screen's text images", () =>
        {
            try
            {
                Write(path, stamp, images);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The first screen's text images could not be kept in {path}: {e.Message}");
            }
            return 0;
        });
    }

    /// <summary>A file's images; null for a missing or damaged file.</summary>
    public static Kept? ReadFile(string path)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (reader.ReadUInt32() != Magic) return null;
            var stamp = reader.ReadString();
            int count = reader.ReadInt32();
            if (count is < 0 or > MostImages) return null;
            var found = new Dictionary<string, Image>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                int w = reader.ReadInt32(), h = reader.ReadInt32();
                if (w <= 0 || h <= 0 || (long)w * h > MostPixels) return null;
                var pixels = reader.ReadBytes(w * h * 4);
                if (pixels.Length != w * h * 4) return null;
                found[key] = new Image(key, w, h, pixels);
            }
            return new Kept(stamp, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // drawn again, and written again
            return null;
        }
    }

    /// <summary>Writes beside the file and then replaces it, so a reader never meets half a file.</summary>
    public static void Write(string path, string stamp, IReadOnlyList<Image> images)
    {
        var temp = path + ".new";
        using (var writer = new BinaryWriter(File.Create(temp), Encoding.UTF8))
        {
            writer.Write(Magic);
            writer.Write(stamp);
            writer.Write(images.Count);
            foreach (var image in images)
            {
                writer.Write(image.Key);
                writer.Write(image.Width);
                writer.Write(image.Height);
                writer.Write(image.Pixels);
            }
        }
        File.Move(temp, path, overwrite: true);
    }
}
