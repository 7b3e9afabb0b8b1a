/*
 * Separates gallery rows that open as subfolders from images to pick.
 */
namespace FrostMasks.Platform.Ports;

public enum GalleryEntryKind
{
    Folder,
    Image,
}
