using System.Runtime.InteropServices;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.Platform.Tests.FaceTracking;

public sealed class OpenCvRuntimeTests
{
    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr NativeGetEnvironment(string name);

    [Fact]
    public void The_IPP_switch_reaches_the_native_environment_that_OpenCV_reads()
    {
        // .NET keeps its own copy of the environment on Linux; a setting made only there never reaches OpenCV.
        OpenCvRuntime.Prepare();
        var value = Marshal.PtrToStringUTF8(NativeGetEnvironment("OPENCV_IPP"));
        Assert.NotNull(value);
        if (Environment.GetEnvironmentVariable("OPENCV_IPP") is not { } chosen) Assert.Equal("disabled", value);
        else Assert.Equal(chosen, value);
    }
}
