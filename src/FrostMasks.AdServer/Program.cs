var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/", () => "Frost Masks ad server");
app.Run();
