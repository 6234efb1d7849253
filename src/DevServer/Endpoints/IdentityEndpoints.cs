/*
 * Stands in for the sign-in providers during development. SignIn checks a form and has
 * server.Identities issue a token for the provider and subject. The two Facebook routes need such
 * a token back and have it verified for the Facebook provider, so a client signs in first and then
 * calls them. Requests that fail a check end in a RequestRejectedException carrying the status.
 */
using Embervale.DevServer.Http;
using Embervale.DevServer.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// The development stand-ins of the sign-in providers: a sign-in that hands out a token only this server can
/// verify, the player's first name, and profile pictures fetched by the server (which holds the app secret).
/// </summary>
internal static class IdentityEndpoints
{
    public const string SignInPath = "/dev/identity/signIn";
    public const string FacebookMePath = "/dev/facebook/me";
    public const string FacebookPicturePath = "/dev/facebook/picture/{userId}";

    public static void Map(WebApplication app, ServerContext server)
    {
        app.MapPost(SignInPath, Handler.Of(http => SignIn(http, server)));
        app.MapGet(FacebookMePath, (HttpContext http) => FacebookMe(http, server));
        app.MapMethods(FacebookPicturePath, ["GET", "HEAD"], (HttpContext http, string userId) => FacebookPicture(http, server, userId));
    }

    private static async Task<IResult> SignIn(HttpContext http, ServerContext server)
    {
        // Checked before the form is read, so outside development the answer is the same 403
        // whatever the body holds.
        if (!server.State.IsDevelopment)
        {
            throw new RequestRejectedException(403, "The development sign-in is only on for a LOCAL or DEV server; it would mint tokens for any subject.");
        }

        var form = await FormReader.ReadAsync(http.Request, ServerContext.MaxLoginFormBytes);
        // An unknown provider comes back as a negative number, which is why the check below tests
        // the sign and not a list of names.
        var provider = LoginKinds.ParseProvider(form.Required("provider", 16));
        if (provider < 0)
        {
            throw new RequestRejectedException(400, "The field \"provider\" must be FACEBOOK, GOOGLE, GOOGLE_PLAY or APPLE (or 2 to 5).");
        }

        var subject = form.Required("subject", IdentityTokens.MaxSubjectLength);
        if (!IdentityTokens.IsValidSubject(subject))
        {
            throw new RequestRejectedException(400, "The field \"subject\" must be visible characters.");
        }

        // The name is optional and an absent one becomes an empty text. It goes into the token and
        // comes back as "first_name" in FacebookMe.
        var displayName = form.Optional("displayName", 64) ?? "";
        if (!FormFields.IsVisible(displayName))
        {
            throw new RequestRejectedException(400, "The field \"displayName\" has control characters.");
        }

        // One value serves both the token and "expiresAt", which is worked out here and not read
        // from the token. Using two would tell the client a wrong expiry.
        var lifetime = server.Settings.IdentityTokenLifetime;
        var token = server.Identities.Issue(provider, subject, displayName, lifetime);
        return Results.Json(new
        {
            token,
            provider,
            subject,
            displayName,
            expiresAt = server.Clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds(),
        }, ServerContext.Json);
    }

    private static IResult FacebookMe(HttpContext http, ServerContext server)
    {
        // Id and name are taken from the verified token, so they are what was given at sign-in; no
        // player record is looked up.
        var claims = RequireFacebookCaller(http, server);
        return Results.Json(new { id = claims.Subject, first_name = claims.DisplayName }, ServerContext.Json);
    }

    private static IResult FacebookPicture(HttpContext http, ServerContext server, string userId)
    {
        // Called only for its 401. The claims are dropped because the picture asked for may belong
        // to another user.
        RequireFacebookCaller(http, server);
        // The id comes from the path and is checked before a picture is made for it: "user_1-a"
        // passes, "a.b" gets a 400.
        if (userId.Length is 0 or > 64 || !userId.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw new RequestRejectedException(400, "A Facebook user id is 1 to 64 letters, digits, \"_\" or \"-\".");
        }

        // Set after the checks, so a refusal isn't marked as cacheable for an hour. "private"
        // keeps shared caches from storing an answer that depends on the caller's token.
        http.Response.Headers.CacheControl = "private, max-age=3600";
        return Results.Bytes(PlaceholderPicture.For(userId), "image/png");
    }

    /// <summary>The picture and profile paths answer only a caller signed in with Facebook (Authorization: Bearer).</summary>
    private static IdentityClaims RequireFacebookCaller(HttpContext http, ServerContext server)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        // The scheme is matched in any letter case and spaces around the token are dropped, so
        // "bearer  abc " gives "abc". A missing header or another scheme leaves an empty token,
        // and the decision stays with Verify.
        var token = header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) ? header[Bearer.Length..].Trim() : "";
        return server.Identities.Verify(token, LoginKinds.Facebook)
            ?? throw new RequestRejectedException(401, "Send the Facebook access token as \"Authorization: Bearer {token}\".");
    }
}
