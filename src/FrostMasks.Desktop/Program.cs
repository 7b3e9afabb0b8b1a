using FrostMasks.Desktop.Hosting;

return DesktopApp.Main(args);
