/*
 * Names the picture formats ImageFormatSniffer detects; Unknown is also the default value.
 */
namespace FrostMasks.Platform.Imaging;

public enum ImageFileFormat
{
    Unknown,
    Jpeg,
    Png,
    WebP,
    Bmp,
}
