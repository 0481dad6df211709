using Seram.Engine;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Seram.MakerServer;

/// <summary>One house advert: the page it opens, its picture file and its id.</summary>
public sealed record Advert(int Id, string Link, string Picture, IReadOnlyList<string> Tags);

/// <summary>One rewarded-video creative: a picture shown for a number of seconds.</summary>
public sealed record VideoCreative(string Id, string Picture, float Seconds);

/// <summary>
/// The maker's advert folder: adverts.json plus the pictures it names. The list is read again
/// whenever the file changes, so the maker edits adverts without rebuilding or restarting.
/// </summary>
public sealed partial class AdvertFolder
{
    public const string ListFile = "adverts.json";
    // A hand-edited list stays small; anything bigger is a mistake, not a list.
    private const long MaxListBytes = 256 * 1024;
    private const long MaxPictureBytes = 8 * 1024 * 1024;

    private readonly object gate = new();
    private readonly Action<string> log;
    private DateTime readStamp;
    private long readLength = -1;
    private (IReadOnlyList<Advert> Adverts, IReadOnlyList<VideoCreative> Videos) current = (Array.Empty<Advert>(), Array.Empty<VideoCreative>());

    public AdvertFolder(string dir, Action<string> log)
    {
        Dir = Path.GetFullPath(dir);
        this.log = log;
    }

    public string Dir { get; }

    // Resolved when first needed: a folder that is itself a link is the maker's choice; a file that links out of it is not.
    private string? realDir;
    private string RealDir => realDir ??= RegularFile.RealPath(Dir);

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]*\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex PictureName();

    public IReadOnlyList<Advert> Adverts => Read().Adverts;
    public IReadOnlyList<VideoCreative> Videos => Read().Videos;

    /// <summary>The adverts shown for a tag: those with no tags, and those that name it.</summary>
    public List<Advert> ForTag(string tag) =>
        Adverts.Where(a => a.Tags.Count == 0 || a.Tags.Contains(tag, StringComparer.Ordinal)).ToList();

    /// <summary>The advert ids of the current list: a click counts only for one of these.</summary>
    public bool HasAdvert(int id)
    {
        foreach (var a in Adverts)
            if (a.Id == id) return true;
        return false;
    }

    /// <summary>
    /// A picture file of the folder by its plain name; null for any other name, a missing file, or
    /// one that is not a regular file inside the folder (a link out of it, a pipe, a device), all
    /// checked on the opened file.
    /// </summary>
    public (byte[] Bytes, string ContentType)? Picture(string name)
    {
        if (!PictureName().IsMatch(name)) return null;
        var bytes = ReadInside(Path.Combine(Dir, name), MaxPictureBytes);
        if (bytes == null) return null;
        string type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return (bytes, type);
    }

    private byte[]? ReadInside(string path, long max)
    {
        try
        {
            var bytes = RegularFile.ReadAll(path, max, out var real);
            if (!string.Equals(Path.GetDirectoryName(real), RealDir, StringComparison.Ordinal))
            {
                log($"{path} leads out of the advert folder (to {real}): not served");
                return null;
            }
            return bytes;
        }
        catch (InvalidDataException e)
        {
            log($"{path} {e.Message}: not served");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private (IReadOnlyList<Advert> Adverts, IReadOnlyList<VideoCreative> Videos) Read()
    {
        lock (gate)
        {
            var path = Path.Combine(Dir, ListFile);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (readLength != -2) log($"Advert list {path} does not exist: no adverts");
                readLength = -2;
                current = (Array.Empty<Advert>(), Array.Empty<VideoCreative>());
                return current;
            }
            if (info.LastWriteTimeUtc == readStamp && info.Length == readLength) return current;
            readStamp = info.LastWriteTimeUtc;
            readLength = info.Length;
            try
            {
                var bytes = RegularFile.ReadAll(path, MaxListBytes, out var real);
                if (!string.Equals(Path.GetDirectoryName(real), RealDir, StringComparison.Ordinal))
                    throw new InvalidDataException($"leads out of the advert folder (to {real})");
                current = Parse(bytes, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                // Keep serving the last good list rather than none while the maker fixes the file.
                log($"Advert list {path} cannot be read ({e.Message}); keeping the last good list");
            }
            return current;
        }
    }

    private static (IReadOnlyList<Advert>, IReadOnlyList<VideoCreative>) Parse(byte[] bytes, Action<string> log)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var adverts = new List<Advert>();
        var videos = new List<VideoCreative>();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (root.TryGetProperty("adverts", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in list.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object
                    || !a.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue)
                    || Text(a, "link") is not { } link || Text(a, "picture") is not { } picture
                    || !PictureName().IsMatch(picture) || link.Contains('#'))
                {
                    log($"Advert entry {a.GetRawText()} skipped: it needs a number id, a link without '#' and a picture file name");
                    continue;
                }
                var tags = a.TryGetProperty("tags", out var t) && t.ValueKind == JsonValueKind.Array
                    ? t.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList()
                    : new List<string>();
                adverts.Add(new Advert(idValue, link, picture, tags));
            }
        }
        if (root.TryGetProperty("videos", out var vids) && vids.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in vids.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Object || Text(v, "id") is not { } id || Text(v, "picture") is not { } picture
                    || !PictureName().IsMatch(picture) || !v.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out double seconds)
                    || seconds <= 0 || seconds > 120)
                {
                    log($"Video entry {v.GetRawText()} skipped: it needs an id, a picture file name and 0-120 seconds");
                    continue;
                }
                videos.Add(new VideoCreative(id, picture, (float)seconds));
            }
        }
        return (adverts, videos);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString() : null;
}
