/*
 * Answers the client's account requests, each a POST with a signed form. A handler verifies the
 * signature before it uses any field, and asks the database for a change only after its own checks
 * have passed. Refusals take two shapes: a result code inside a JSON answer, or a
 * RequestRejectedException that RejectionMiddleware turns into a plain-text status. Sessions hang
 * on a token: login and developer login create one, hand the database only its hash with an expiry
 * and return the raw token, and later calls hash the token they receive to find the account.
 */
using System.Globalization;
using Embervale.Contracts.Configuration;
using Embervale.Contracts.Signing;
using Embervale.DevServer.Answers;
using Embervale.DevServer.Http;
using Embervale.DevServer.Identity;
using Embervale.DevServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Endpoints;

/// <summary>The login service: version check, login, account binding and reset, developer login, step reports.</summary>
internal static class LoginEndpoints
{
    private const int MaxDeviceLength = 128;
    private const int MaxVersionLength = 64;

    public static void Map(WebApplication app, ServerContext server)
    {
        app.MapPost("/checkVersion", Handler.Of(http => CheckVersion(http, server)));
        app.MapPost("/login", Handler.Of(http => Login(http, server)));
        app.MapPost("/bindAccount", Handler.Of(http => BindAccount(http, server)));
        app.MapPost("/resetAccount", Handler.Of(http => ResetAccount(http, server)));
        app.MapPost("/hackLogin", Handler.Of(http => HackLogin(http, server)));
        app.MapPost("/stepTracker", Handler.Of(http => StepTracker(http, server)));
    }

    /// <summary>Compares a client version with the policy: 2 below the minimum, 4 above the live version, otherwise 3.</summary>
    public static int VersionResult(ClientVersion version, VersionPolicySettings policy)
    {
        if (version.CompareTo(policy.MinimumVersion) < 0)
        {
            return ResultCodes.VersionLow;
        }

        if (version.CompareTo(policy.LiveVersion) > 0)
        {
            return ResultCodes.VersionOver;
        }

        return ResultCodes.VersionMatch;
    }

    /// <summary>
    /// Reports without refusing: a low version still gets the bundle and patch URL beside its
    /// result. Maintenance is not looked at here; Login checks it.
    /// </summary>
    private static async Task<IResult> CheckVersion(HttpContext http, ServerContext server)
    {
        var form = await ReadSignedAsync(http, server);
        var version = ParseVersion(form);
        var opId = form.RequiredInt("opId");
        var policy = server.State.Policy;
        return Results.Json(new VersionAnswer(VersionResult(version, policy), policy.Bundle, PatchUrlFor(server, opId)), ServerContext.Json);
    }

    private static async Task<IResult> Login(HttpContext http, ServerContext server)
    {
        // The signature is checked here and not through ReadSignedAsync, so that a bad one reaches
        // the client as a LoginAnswer with a result code; ReadSignedAsync would throw and end in a
        // plain-text 403.
        var form = await FormReader.ReadAsync(http.Request, ServerContext.MaxLoginFormBytes);
        if (!RequestSigner.Verify(form.All, server.Config.VerifyKey))
        {
            return Answer(LoginAnswer.Failure(ResultCodes.VerificationFailed));
        }

        // The fields are parsed before any server state is checked, so a malformed form gets its
        // 400 even during maintenance. A guest must send loginId too, though it may be empty,
        // since Required refuses only a missing or overlong field.
        var version = ParseVersion(form);
        var opId = form.RequiredInt("opId");
        var device = form.RequiredVisible("device", MaxDeviceLength);
        var loginType = form.RequiredInt("loginType");
        var bundle = form.RequiredInt("bundle");
        form.Optional("country", 8); // not kept; only bounded so an odd value is refused like any other
        var loginId = form.Required("loginId", IdentityTokens.MaxTokenLength);

        var policy = server.State.Policy;
        // Maintenance is tested before the version, so an outdated client is told of the
        // maintenance first and of the update only once that is over.
        if (server.State.IsMaintenance(server.State.ServerType))
        {
            return Answer(LoginAnswer.Failure(ResultCodes.Maintenance));
        }

        // Only a version below the minimum stops a login; one above the live version goes on,
        // although CheckVersion reports it as over.
        if (VersionResult(version, policy) == ResultCodes.VersionLow)
        {
            return Answer(LoginAnswer.Failure(ResultCodes.VersionLow, PatchUrlFor(server, opId)));
        }

        // A bundle newer than the policy's passes: with a policy bundle of 7, a client with 6 is
        // refused, while 7 and 8 go on.
        if (bundle < policy.Bundle)
        {
            return Answer(LoginAnswer.Failure(ResultCodes.BundleUpdated));
        }

        // The raw token goes only into the answer; both sign-in calls below receive its hash, the
        // same form in which FindSession is later asked for it.
        var token = SessionTokens.Create();
        var expiresAt = SessionExpiry(server);
        AccountInfo account;
        if (loginType == LoginKinds.Guest)
        {
            // RequiredVisible lets an empty device through by default, which suits a provider
            // login. A guest has nothing but the device to be recognised by, so guests without one
            // must be stopped here.
            if (device.Length == 0)
            {
                throw new RequestRejectedException(400, "A guest login needs the device identifier in \"device\".");
            }

            account = await server.Database.SignInGuestAsync(device, SessionTokens.Hash(token), expiresAt);
        }
        else if (LoginKinds.IsProvider(loginType))
        {
            // The token is checked against the login type the client claims, so one issued for
            // another provider fails. The sign-in then uses the verified subject, not the loginId
            // text as sent.
            var claims = server.Identities.Verify(loginId, loginType);
            if (claims == null)
            {
                return Answer(LoginAnswer.Failure(ResultCodes.VerificationFailed));
            }

            account = await server.Database.SignInProviderAsync(loginType, claims.Subject, SessionTokens.Hash(token), expiresAt);
        }
        else
        {
            return Answer(LoginAnswer.Failure(ResultCodes.DataError));
        }
        server.Logger.LogInformation("Login of user {UserId} with login type {LoginType}", account.UserId, loginType);
        return Answer(Signed(server, account, token, PatchUrlFor(server, opId)));
    }

    private static async Task<IResult> BindAccount(HttpContext http, ServerContext server)
    {
        var form = await ReadSignedAsync(http, server);
        var token = form.Required("token", SessionTokens.MaxTokenLength);
        var loginType = form.RequiredInt("loginType");
        var loginId = form.Required("loginId", IdentityTokens.MaxTokenLength);
        // The session is looked up directly and not through RequireSession, because an unknown
        // token must be answered with a BindAnswer here, not with a 403.
        var accountId = server.Database.FindSession(SessionTokens.Hash(token));
        if (accountId is not { } id)
        {
            return Results.Json(new BindAnswer(ResultCodes.VerificationFailed, []), ServerContext.Json);
        }

        // A function and not a value, so each answer reads the account when it is built. After
        // BindAsync that includes a login type just added; a list read here would be out of date.
        // An account that is not found gives an empty list.
        var types = () => server.Database.FindAccount(id)?.AuthLoginTypes ?? [];
        if (!LoginKinds.IsProvider(loginType))
        {
            return Results.Json(new BindAnswer(ResultCodes.DataError, types()), ServerContext.Json);
        }

        var claims = server.Identities.Verify(loginId, loginType);
        if (claims == null)
        {
            return Results.Json(new BindAnswer(ResultCodes.VerificationFailed, types()), ServerContext.Json);
        }

        var outcome = await server.Database.BindAsync(id, loginType, claims.Subject);
        // A binding this account already has counts as success, so a client that repeats its
        // request still gets Ok. Other outcomes share DataError, and only the log line below tells
        // them apart.
        var result = outcome is BindOutcome.Bound or BindOutcome.AlreadyBoundHere ? ResultCodes.Ok : ResultCodes.DataError;
        server.Logger.LogInformation("Bind of login type {LoginType} to user {UserId}: {Outcome}", loginType, id, outcome);
        return Results.Json(new BindAnswer(result, types()), ServerContext.Json);
    }

    private static async Task<IResult> ResetAccount(HttpContext http, ServerContext server)
    {
        var form = await ReadSignedAsync(http, server);
        // The account comes from the session and not from a form field, so a caller can reset only
        // the account its token belongs to.
        var accountId = RequireSession(server, form.Required("token", SessionTokens.MaxTokenLength));
        await server.Database.DeleteAccountAsync(accountId);
        server.Logger.LogInformation("Account of user {UserId} reset", accountId);
        return Results.Json(new { Result = ResultCodes.Ok }, ServerContext.Json);
    }

    private static async Task<IResult> HackLogin(HttpContext http, ServerContext server)
    {
        var form = await ReadSignedAsync(http, server);
        // Tested before the token is even read, so on a live server a developer's valid session
        // gets the same 403 as any other.
        if (server.State.IsLive)
        {
            throw new RequestRejectedException(403, "The developer login is off on a live server.");
        }

        var token = form.Required("token", SessionTokens.MaxTokenLength);
        var targetUserId = form.RequiredInt("targetUserId");
        var accountId = RequireSession(server, token);
        // The pattern also fails on null, so a session whose account is not found is refused like
        // one without the developer flag.
        if (server.Database.FindAccount(accountId) is not { IsDeveloper: true })
        {
            throw new RequestRejectedException(403, "Only developer accounts may use the developer login.");
        }

        var targetToken = SessionTokens.Create();
        // The target gets a session of its own with a new token; the developer's token is not
        // changed here. A null result means that there is no such user.
        var target = await server.Database.SignInAsync(targetUserId, SessionTokens.Hash(targetToken), SessionExpiry(server))
            ?? throw new RequestRejectedException(404, $"There is no user {targetUserId}.");
        server.Logger.LogInformation("Developer login of user {UserId} as user {TargetUserId}", accountId, targetUserId);
        return Answer(Signed(server, target, targetToken, ""));
    }

    private static async Task<IResult> StepTracker(HttpContext http, ServerContext server)
    {
        var form = await ReadSignedAsync(http, server);
        var step = form.RequiredVisible("step", 128, allowEmpty: false);
        var duration = form.RequiredNonEmpty("duration", 64);
        // Parsing only checks the value; the text is stored as it was sent. "1.5" and "2e3" pass,
        // while "NaN" parses but is then refused as not finite.
        if (!double.TryParse(duration, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
        {
            throw new RequestRejectedException(400, "The field \"duration\" must be a finite number of seconds.");
        }

        var device = form.RequiredVisible("device", MaxDeviceLength);
        var opId = form.RequiredInt("opId");
        var extra = form.Optional("extra", 1024);
        await server.Database.AddStepReportAsync(step, duration, device, opId, extra);
        return Results.Json(new { Result = ResultCodes.Ok }, ServerContext.Json);
    }

    /// <summary>
    /// Counted from the server's clock at sign-in, so a token's end is fixed when it is issued.
    /// </summary>
    private static DateTimeOffset SessionExpiry(ServerContext server) => server.Clock.GetUtcNow().Add(server.Settings.SessionLifetime);

    private static LoginAnswer Signed(ServerContext server, AccountInfo account, string token, string patchUrl)
    {
        var settings = server.Settings;
        return new LoginAnswer(ResultCodes.Ok, patchUrl, settings.District, settings.DistrictName, 0, account.DataVariant, token,
            settings.GatewayAddress, account.UserId, account.AuthLoginTypes);
    }

    private static async Task<FormFields> ReadSignedAsync(HttpContext http, ServerContext server)
    {
        // Callers get the form only after its signature has passed, so they may parse fields at
        // once. The signer is given the whole list in the order sent, including fields that no
        // handler reads.
        var form = await FormReader.ReadAsync(http.Request, ServerContext.MaxLoginFormBytes);
        if (!RequestSigner.Verify(form.All, server.Config.VerifyKey))
        {
            throw new RequestRejectedException(403, "The request signature is missing or wrong.");
        }

        return form;
    }

    private static int RequireSession(ServerContext server, string token) =>
        server.Database.FindSession(SessionTokens.Hash(token))
            ?? throw new RequestRejectedException(403, "The token is unknown or expired; sign in again.");

    private static ClientVersion ParseVersion(FormFields form) =>
        ClientVersion.TryParse(form.Required("version", MaxVersionLength), out var version)
            ? version
            : throw new RequestRejectedException(400, "The field \"version\" must be numbers joined with \".\", such as 1.0.0.0.");

    private static string PatchUrlFor(ServerContext server, int opId)
    {
        // An opId other than 1 or 2 is not refused; it normally finds no store entry and yields an
        // empty URL. When a store lists several URLs the last one wins, and an empty list also
        // gives an empty URL.
        var opName = opId switch { 1 => "IOS_Global", 2 => "Android_Global", _ => "" };
        return server.Config.AppStoreUrls.TryGetValue(opName, out var urls) && urls.Count > 0 ? urls[^1] : "";
    }

    private static IResult Answer(LoginAnswer answer) => Results.Json(answer, ServerContext.Json);
}
