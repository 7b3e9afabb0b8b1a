/*
 * Plays the desktop's file manager on a bus: a ShowItems call with the expected interface and
 * signature is stored in Calls and gets an empty reply, and anything else is answered with an
 * unknown-method error.
 */
using Tmds.DBus.Protocol;

namespace FrostMasks.Platform.Tests.Sharing;

/// <summary>Answers org.freedesktop.FileManager1.ShowItems on a bus and remembers what it was asked.</summary>
public sealed class FakeFileManagerService : IPathMethodHandler
{
    public List<(string[] Uris, string StartupId)> Calls { get; } = [];

    public string Path => "/org/freedesktop/FileManager1";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature "ass" is an array of strings followed by one string, so the body has to be
        // read in that order.
        if (request.InterfaceAsString == "org.freedesktop.FileManager1" && request.MemberAsString == "ShowItems" && request.SignatureAsString == "ass")
        {
            var reader = request.GetBodyReader();
            var uris = reader.ReadArrayOfString();
            var startup = reader.ReadString();
            // Calls can arrive off the test's thread, so the list itself serves as the lock.
            lock (Calls) Calls.Add((uris, startup));
            using var writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
        }
        else context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }
}
