/*
 * Loads the house pages from the assembly's "Pages/" resources into memory when constructed, so a
 * request is answered by a dictionary lookup. The constructor first gathers the raw files, then
 * splits off the shared parts and has HousePageParts.Inline write them into the HTML pages. A bad
 * link makes the constructor throw. After that nothing changes the table.
 */
using System.Text;
using FrostMasks.AdServer.Data;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>The house pages, read once from the assembly; names are looked up, never joined into paths.</summary>
public sealed class PageStore
{
    private readonly Dictionary<string, byte[]> pages = new(StringComparer.Ordinal);

    public PageStore()
    {
        var asm = typeof(PageStore).Assembly;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var resource in asm.GetManifestResourceNames().Where(n => n.StartsWith("Pages/", StringComparison.Ordinal)))
        {
            using var s = asm.GetManifestResourceStream(resource)!;
            using var m = new MemoryStream();
            s.CopyTo(m);
            files[resource["Pages/".Length..]] = m.ToArray();
        }
        // The shared parts are served only inside the pages that link them.
        var parts = files.Where(f => f.Key.StartsWith(HousePageParts.Folder, StringComparison.Ordinal))
            .ToDictionary(f => f.Key, f => Encoding.UTF8.GetString(f.Value), StringComparer.Ordinal);
        // Other file types keep their original bytes; decoding an image as UTF-8 text would
        // corrupt it.
        foreach (var (name, content) in files.Where(f => !parts.ContainsKey(f.Key)))
            pages[name] = name.EndsWith(".html", StringComparison.Ordinal)
                ? Encoding.UTF8.GetBytes(HousePageParts.Inline(Encoding.UTF8.GetString(content), parts))
                : content;
    }

    public IReadOnlyCollection<string> Names => pages.Keys;

    /// <summary>
    /// Hands out the stored array itself, so callers must not write to it. Matching is
    /// case-sensitive.
    /// </summary>
    public bool TryGet(string name, out byte[] content) => pages.TryGetValue(name, out content!);

    public static string ContentType(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".jpg" => "image/jpeg",
        ".png" => "image/png",
        ".svg" => "image/svg+xml",
        _ => "application/octet-stream",
    };
}
