using System.Security.Claims;
using System.Text.Encodings.Web;
using Drovane.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Drovane.Server.Api;

/// <summary>
/// Sign-in by bearer token: the token's hash is looked up among the players. A request without a
/// token is anonymous; one with an unknown token is not signed in, and the routes that need a
/// player answer 401 with the reason.
/// </summary>
internal sealed class BearerSignIn : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Bearer";

    public BearerSignIn(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
        : base(options, logger, encoder)
    {
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Tokens.FromHeader(Request.Headers.Authorization) is not { } token)
        {
            return AuthenticateResult.NoResult();
        }

        var store = Context.RequestServices.GetRequiredService<GameStore>();
        if (await store.Players.ByTokenHashAsync(Http.TokenHashOf(Context, token)).ConfigureAwait(false) is not { } player)
        {
            return AuthenticateResult.Fail("The bearer token is not known to this server.");
        }

        Http.SetPlayer(Context, player);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player.Id)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}
