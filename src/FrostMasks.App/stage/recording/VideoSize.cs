namespace FrostMasks.App.stage.recording;

/// <summary>The recording's frame size: half the screen, the shorter side capped by the quality setting, even.</summary>
public static class VideoSize
{
    public const string QualityKey = "CalidadMaxima";
    public const string LandscapeKey = "Landscape";
    public const int DefaultQuality = 360;

    /// <summary>The screen the app is designed for; the video is made from it, not from the window, so a small window still records in full size.</summary>
    public const int DesignShortSide = 1080, DesignLongSide = 1920;

    /// <summary>The design screen turned like the window.</summary>
    public static (int width, int height) DesignScreen(int windowWidth, int windowHeight) =>
        windowWidth > windowHeight ? (DesignLongSide, DesignShortSide) : (DesignShortSide, DesignLongSide);

    /// <summary>The recording's size for a window: the rule applied to the design screen.</summary>
    public static (int width, int height) ForWindow(int windowWidth, int windowHeight, int calidadMaxima, bool landscape)
    {
        var (w, h) = DesignScreen(windowWidth, windowHeight);
        return Compute(w, h, calidadMaxima, landscape);
    }

    /// <param name="landscape">The stored "Landscape" flag (1), not the window's current shape.</param>
    public static (int width, int height) Compute(int screenWidth, int screenHeight, int calidadMaxima, bool landscape)
    {
        int w = screenWidth / 2, h = screenHeight / 2;
        int q = calidadMaxima;
        // Multiplication first, in 64 bits so a huge window cannot overflow.
        if (landscape && h >= q && h > 0)
        {
            w = (int)((long)w * q / h);
            h = q;
        }
        else if (!landscape && w >= q && w > 0)
        {
            h = (int)((long)h * q / w);
            w = q;
        }
        // H.264 with 4:2:0 colour needs even sides.
        if (w % 2 != 0) w--;
        if (h % 2 != 0) h--;
        return (w, h);
    }
}
