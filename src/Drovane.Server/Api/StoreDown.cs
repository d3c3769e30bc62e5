using System.Data.Common;
using Drovane.Server.Ranking;
using Drovane.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Drovane.Server.Api;

/// <summary>
/// A store that cannot answer just now (the database refused a write or a read, the rank store is
/// unreachable or being rebuilt) is a 503 with Retry-After, never a 500 and never a wrong answer.
/// </summary>
internal sealed class StoreDown : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext httpContext, Exception exception, CancellationToken cancellationToken)
    {
        string? detail = exception switch
        {
            StoreUnavailableException or DbException => "The server could not reach its database just now; nothing was changed. Try again shortly.",
            RanksUnavailableException => "The ranks are being brought up to date; try again shortly.",
            _ => null,
        };
        if (detail is null || httpContext.Response.HasStarted)
        {
            return false;
        }

        httpContext.Response.Headers.RetryAfter = "5";
        await Http.Problem(httpContext, 503, detail).ConfigureAwait(false);
        return true;
    }
}
