/*
 * Makes the path absolute, then encodes it byte by byte, leaving '/' as it is so the folder
 * structure stays readable.
 */
using System.Text;

namespace FrostMasks.Platform.Sharing;

/// <summary>file:// URIs as file managers and text/uri-list expect them: UTF-8, percent-encoded.</summary>
public static class FileUri
{
    public static string FromPath(string path)
    {
        var full = Path.GetFullPath(path);
        var sb = new StringBuilder("file://");
        foreach (var b in Encoding.UTF8.GetBytes(full))
        {
            var c = (char)b;
            // A character outside ASCII yields several escapes: "é" is C3 A9, so %C3%A9.
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }
}
