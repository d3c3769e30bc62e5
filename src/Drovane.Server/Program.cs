using Drovane.Server;
using Drovane.Server.Storage;

WebApplication app;
try
{
    app = ServerApp.Build(args);

    // Open the store now, so a bad database stops the server at start rather than at the first request.
    _ = app.Services.GetRequiredService<GameStore>();
}
catch (Exception e) when (e is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The server could not start: {e.Message}");
    return 1;
}

await app.RunAsync();
return 0;

/// <summary>The server's entry point (named so the test host can find it).</summary>
public partial class Program
{
}
