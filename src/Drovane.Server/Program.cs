using Drovane.Server;
using Drovane.Server.Storage;

// `verify` runs the verifiers alone, without the web front.
bool verifyOnly = args.Length > 0 && args[0] == Drovane.Server.Verify.VerifyOnly.Command;
WebApplication app;
try
{
    app = ServerApp.Build(verifyOnly ? args[1..] : args);

    // Open the store now, so a bad database stops the server at start rather than at the first request.
    _ = app.Services.GetRequiredService<GameStore>();
}
catch (Exception e) when (e is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The server could not start: {e.Message}");
    return 1;
}

if (verifyOnly)
{
    return await Drovane.Server.Verify.VerifyOnly.RunAsync(app);
}

await app.RunAsync();
return 0;

/// <summary>The server's entry point (named so the test host can find it).</summary>
public partial class Program
{
}
