using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace FrostMasks.Platform.FaceTracking;

/// <summary>
/// Process-wide OpenCV settings for the face models, applied before the first OpenCV call that needs them.
/// </summary>
public static class OpenCvRuntime
{
    private static readonly object Gate = new();
    private static readonly object LoadGate = new();
    private static bool prepared;

    /// <summary>
    /// Turns off OpenCV's Intel IPP paths unless OPENCV_IPP is already set. On a CPU that is not Intel's, each IPP
    /// call runs IPP's start-up checks again, CPUID included, which a virtual machine traps: measured here, that
    /// was a third of a four-face tracker frame, far more than IPP saves on crops and colour conversions of this size.
    /// OpenCV reads the variable once, at its first IPP use, from the native environment (not .NET's copy), so this
    /// must come before any image work with OpenCV; later calls do nothing.
    /// </summary>
    public static void Prepare()
    {
        lock (Gate)
        {
            if (prepared) return;
            prepared = true;
            if (OperatingSystem.IsLinux()) SetNativeEnvironment("OPENCV_IPP", "disabled", overwrite: 0);
        }
    }

    /// <summary>Threads OpenCV may use inside one call (process-wide); 0 leaves OpenCV's choice.</summary>
    public static void UseThreads(int count)
    {
        Prepare();
        if (count > 0) Cv2.SetNumThreads(count);
    }

    /// <summary>
    /// Reads a model, one at a time in the process: OpenCV's TFLite reader is not thread-safe on first use, and models
    /// read side by side (a test run, or the tracker and the photo finder starting together) failed with
    /// "Unsupported operator type RESHAPE".
    /// </summary>
    internal static Net ReadNet(string modelPath)
    {
        Prepare();
        lock (LoadGate) return CvDnn.ReadNet(modelPath);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);
}
