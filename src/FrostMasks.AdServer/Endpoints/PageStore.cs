using System.Reflection;
using FrostMasks.AdServer.Data;

namespace FrostMasks.AdServer.Endpoints;

/// <summary>The house pages, read once from the assembly; names are looked up, never joined into paths.</summary>
public sealed class PageStore
{
    private readonly Dictionary<string, byte[]> pages = new(StringComparer.Ordinal);

    public PageStore()
    {
        var asm = typeof(PageStore).Assembly;
        foreach (var resource in asm.GetManifestResourceNames().Where(n => n.StartsWith("Pages/", StringComparison.Ordinal)))
        {
            using var s = asm.GetManifestResourceStream(resource)!;
            using var m = new MemoryStream();
            s.CopyTo(m);
            pages[resource["Pages/".Length..]] = m.ToArray();
        }
    }

    public IReadOnlyCollection<string> Names => pages.Keys;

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
