using FrostMasks.AdServer.Hosting;

// Stand-alone: dotnet run --project src/FrostMasks.AdServer -- --urls http://127.0.0.1:PORT [--AdServer:DataPath=FILE]
WebApplication app;
try
{
    app = AdServerApp.Build(WebApplication.CreateBuilder(args), new AdServerOptions());
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
app.Run();
return 0;
