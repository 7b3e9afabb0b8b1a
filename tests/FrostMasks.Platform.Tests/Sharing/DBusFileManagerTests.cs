/*
 * Tests the D-Bus file manager client against a private session bus, so the desktop's own bus and
 * file manager play no part. ShowItemAsync answers null on success and an error text otherwise,
 * without throwing.
 */
using System.Diagnostics;
using FrostMasks.Platform.Sharing;
using FrostMasks.Tests.Fixtures.DBus;
using Tmds.DBus.Protocol;

namespace FrostMasks.Platform.Tests.Sharing;

public class DBusFileManagerTests
{
    private const string Uri = "file:///tmp/Frost%20Masks/clip.mp4";

    [Fact]
    public async Task AsksTheFileManagerOnTheBusToShowTheFile()
    {
        using var bus = new PrivateSessionBus();
        using var service = new DBusConnection(bus.Address);
        await service.ConnectAsync();
        var fake = new FakeFileManagerService();
        service.AddMethodHandler(fake);
        // The name is requested only after the handler is in place, so a caller that can find the
        // name also finds something to answer it.
        await service.RequestNameAsync("org.freedesktop.FileManager1", RequestNameOptions.Default);

        Assert.Null(await new DBusFileManager(bus.Address).ShowItemAsync(Uri));
        var call = Assert.Single(fake.Calls);
        Assert.Equal([Uri], call.Uris);
        Assert.Equal("", call.StartupId);
    }

    [Fact]
    public async Task ABusWithoutAFileManagerOrNoBusAtAllIsAnErrorSoonNotAnException()
    {
        using var bus = new PrivateSessionBus();
        var clock = Stopwatch.StartNew();
        Assert.Contains("FileManager1", await new DBusFileManager(bus.Address).ShowItemAsync(Uri));
        Assert.NotNull(await new DBusFileManager("unix:path=/nonexistent/frost/bus").ShowItemAsync(Uri));
        // One clock spans both failures, so together they must end within 3 seconds.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
