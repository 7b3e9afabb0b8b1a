using FrostMasks.Desktop.Hosting;
using FrostMasks.Desktop.Rendering;

// Before any other thread starts: changing the C environment is not safe beside threads that read it.
SoftwareGlThreads.ApplyDefault();
return DesktopApp.Main(args);
