/*
 * Serves the account requests of the app: sign-in and sign-out, one-time passwords, password reset
 * requests, user name checks and profiles. Map ties each path to a handler and to a rate limit per
 * client address. Handlers that take a JSON body read it first, refuse empty fields, and in the
 * one-time password and reset handlers then take a permit for the account named. Lookups and mails
 * whose timing could show that an account exists are handed to AfterAnswer, which starts them once
 * the answer is out. Login instead weighs LoginLockout, a mailed code and the password in a fixed
 * order before it starts a session.
 */
using Varnelle.Server.Hosting;
using Varnelle.Server.Http;
using Varnelle.Server.Sessions;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>Registration, one-time password, login, password reset, user name check and profile under "/api/varnelle/".</summary>
public static partial class AccountEndpoints
{
    public const string Prefix = BackendPaths.Accounts;

    public static void Map(IEndpointRouteBuilder routes)
    {
        // Policy names must match those registered by AccountRateLimits.AddPolicies. Endpoints
        // under the same name draw on one budget per address, so verifying and resending a
        // one-time password count together.
        routes.MapPost(BackendPaths.Register, Register).RequireRateLimiting(AccountRateLimits.Register);
        routes.MapPost(BackendPaths.Login, Login).RequireRateLimiting(AccountRateLimits.Login);
        routes.MapPost(BackendPaths.Logout, Logout).RequireRateLimiting(AccountRateLimits.Lookup);
        routes.MapPost(BackendPaths.VerifyOtp, VerifyOtp).RequireRateLimiting(AccountRateLimits.Otp);
        routes.MapPost(BackendPaths.ResendOtp, ResendOtp).RequireRateLimiting(AccountRateLimits.Otp);
        routes.MapPost(BackendPaths.ForgotPassword, ForgotPassword).RequireRateLimiting(AccountRateLimits.Reset);
        // The name is optional in the route so that an empty one reaches the handler and gets its
        // own message instead of a bare routing 404.
        routes.MapGet(BackendPaths.CheckUsername + "{username?}", CheckUsername).RequireRateLimiting(AccountRateLimits.Lookup);
        routes.MapGet(BackendPaths.Profile + "{username?}", Profile).RequireRateLimiting(AccountRateLimits.Lookup);
        routes.MapGet(BackendPaths.ProfilePicture + "{username}", ProfilePicture).RequireRateLimiting(AccountRateLimits.Lookup);
        PasswordResetPage.Map(routes);
    }

    /// <summary>
    /// Works in the order lockout, mailed code if needed, password, code consumption, verification,
    /// session. The order matters: the code is only compared before the password check and used up
    /// after it, so a mistyped password does not cost the owner the code.
    /// </summary>
    static async Task<IResult> Login(HttpContext context, ServerSettings settings, UserStore users, PasswordService passwords,
        OtpIssuer otps, OtpStore otpStore, SecretCodes codes, LoginLockout lockout, LoginSessions sessions, TimeProvider clock)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "email", "password", "otp");
        if (request is null)
            return error!;
        string identifier = request["email"], password = request["password"], code = request["otp"].Trim();
        if (identifier.Length == 0)
            return LoginRefused(AccountMessages.EnterIdentifier, StatusCodes.Status400BadRequest);
        if (password.Length == 0)
            return LoginRefused(AccountMessages.EnterPassword, StatusCodes.Status400BadRequest);
        // Over-long input gets the wrong-password answer before any lookup or hashing, and is not
        // counted as a failure.
        if (identifier.Length > AccountRules.MaxEmailLength || password.Length > AccountRules.MaxPasswordLength)
            return LoginRefused(AccountMessages.LoginFailed, StatusCodes.Status401Unauthorized);

        var user = await users.FindByIdentifierAsync(identifier);
        // Unknown names are counted too, by what was typed, so a lock does not tell which names exist.
        var account = user is null ? "typed:" + UserStore.KeyOf(identifier) : "account:" + user.Id;
        var address = ClientAddress.Of(context);
        // Read once and kept for the whole request, because the steps after the password check
        // must follow the same choice as those before it.
        var needsCode = lockout.NeedsCode(account);
        if (needsCode)
        {
            // Past the budget the password is not even looked at without the mailed code, so guesses learn nothing.
            if (code.Length == 0 || user is null)
            {
                // An unverified account's live code may be its address check, which opens no login: it gets a login code.
                if (user is not null && (!user.IsVerified || !await otps.HasLiveCodeAsync(user)))
                    await otps.IssueAsync(user, OtpPurpose.Login);
                // An unknown name gets the same two texts as a real account, although nothing is
                // mailed for it.
                return LoginRefused(code.Length == 0 ? AccountMessages.LoginCodeSent : AccountMessages.LoginCodeWrong, StatusCodes.Status401Unauthorized);
            }
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // The shape is tested first, so a malformed code uses up no attempt. The attempt is
            // taken before the comparison, so a wrong guess is already counted when it is refused.
            // MatchesAsync leaves the code in place for the consumption below.
            if (!(code.Length == 6 && code.All(char.IsAsciiDigit)) ||
                !await otpStore.TryTakeAttemptAsync(user.Id, now, settings.Accounts.OtpMaxAttempts) ||
                !await otpStore.MatchesAsync(user.Id, codes.HashOneTimePassword(user.Id, code, OtpPurpose.Login)))
                return LoginRefused(AccountMessages.LoginCodeWrong, StatusCodes.Status401Unauthorized);
        }
        else if (!lockout.MayTry(account, address, out var retryAfter))
            return Reply.TooManyRequests(retryAfter);

        // A null result means the check was not taken on, so the client is told to retry after a
        // second and no failure is counted. An unknown name goes through the same call with a null
        // hash, so it is not refused sooner than a wrong password.
        if (passwords.TryCheckAsync(user?.PasswordHash, password) is not { } checking)
            return Reply.RetryAfter(LoginRefused(AccountMessages.Busy, StatusCodes.Status429TooManyRequests), TimeSpan.FromSeconds(1));
        var check = await checking;
        // Failed returns true just when the count equals the budget: with a budget of 10, the
        // tenth wrong password mails a code and the eleventh does not.
        if (user is null || check == PasswordCheck.Wrong)
        {
            // The wrong password that spends the budget mails the owner a code, and tells them of the guesses.
            if (lockout.Failed(account, address) && user is not null)
                await otps.IssueAsync(user, OtpPurpose.Login);
            return LoginRefused(AccountMessages.LoginFailed, StatusCodes.Status401Unauthorized);
        }
        // The password was right, but the code may have been used or replaced since it was
        // compared; the login is then refused.
        if (needsCode && !await otpStore.ConsumeAndVerifyAsync(user.Id, codes.HashOneTimePassword(user.Id, code, OtpPurpose.Login)))
            return LoginRefused(AccountMessages.LoginCodeWrong, StatusCodes.Status401Unauthorized);
        // Clears the wrong passwords counted for the account, even if the login stops below
        // because the address is unverified.
        lockout.Succeeded(account);
        // Rehashing has to happen here, while the plain password is at hand.
        if (check == PasswordCheck.RightButRehash)
            await users.SetPasswordHashAsync(user.Id, await passwords.HashAsync(password));
        // A login that used a mailed code skips this, since entering that code already proved the
        // address.
        if (!user.IsVerified && !needsCode)
        {
            // The app now opens the code panel; make sure there is a code to enter.
            if (!await otps.HasLiveCodeAsync(user))
                await otps.IssueAsync(user);
            return LoginRefused(AccountMessages.VerifyFirst, StatusCodes.Status403Forbidden);
        }
        return Reply.Json(new LoginCallback { success = Reply.True, data = new() { username = user.Username, name = user.Name, room_token = await sessions.StartAsync(user) }, msg = AccountMessages.LoginOk });
    }

    /// <summary>Ends the session of the "Authorization: Bearer" token; the same answer whether or not it was live.</summary>
    static async Task<IResult> Logout(HttpContext context, LoginSessions sessions)
    {
        await sessions.EndAsync(LoginSessions.BearerToken(context));
        return Reply.Ok(AccountMessages.LoggedOut);
    }

    /// <summary>
    /// Keeps the body in the same shape as a successful login, with data left unset.
    /// </summary>
    static IResult LoginRefused(string msg, int status) => Reply.Json(new LoginCallback { success = Reply.False, msg = msg }, status);

    static async Task<IResult> VerifyOtp(HttpContext context, ServerSettings settings, UserStore users, OtpStore otpStore,
        SecretCodes codes, AccountRateLimits limits, TimeProvider clock)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "email", "otp");
        if (request is null)
            return error!;
        string identifier = request["email"], code = request["otp"].Trim();
        if (code.Length == 0)
            return Reply.Fail(StatusCodes.Status400BadRequest, AccountMessages.EnterOtp);
        if (identifier.Length == 0)
            return Reply.Fail(StatusCodes.Status400BadRequest, AccountMessages.EnterEmail);
        // Taken by what was typed and before the lookup, so unknown addresses run out of permits
        // just as real ones do. ResendOtp draws on the same group.
        if (limits.TakeForAccount(AccountRateLimits.Otp, identifier) is { } tooMany)
            return tooMany;

        var user = identifier.Length <= AccountRules.MaxEmailLength ? await users.FindByIdentifierAsync(identifier) : null;
        // An unknown or verified account answers as a wrong code would, after the same step, so the
        // answer does not tell whether the address has an account.
        var userId = user is { IsVerified: false } ? user.Id : "";
        var maxAttempts = settings.Accounts.OtpMaxAttempts;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Here the attempt is taken before the shape is tested, so a malformed code costs one too,
        // unlike in Login.
        if (!await otpStore.TryTakeAttemptAsync(userId, now, maxAttempts))
        {
            // Finds out why no attempt was granted: no stored code reads as a wrong one, a full
            // count as too many tries, and what remains as an expired code.
            var current = userId.Length > 0 ? await otpStore.GetAsync(userId) : null;
            return Reply.Fail(StatusCodes.Status400BadRequest, current is null ? AccountMessages.OtpWrong
                : current.Attempts >= maxAttempts ? AccountMessages.OtpTooManyTries : AccountMessages.OtpNoLongerValid);
        }
        if (code.Length == 6 && code.All(char.IsAsciiDigit) &&
            await otpStore.ConsumeAndVerifyAsync(userId, codes.HashOneTimePassword(userId, code)))
            return Reply.Ok(AccountMessages.OtpVerified);
        // Read again because this request changed the count. With a limit of 5, the fifth wrong
        // code already answers "too many tries", as a sixth would be refused.
        var after = await otpStore.GetAsync(userId);
        var lastTry = after is null || after.Attempts >= maxAttempts;
        return Reply.Fail(StatusCodes.Status400BadRequest, lastTry ? AccountMessages.OtpTooManyTries : AccountMessages.OtpWrong);
    }

    /// <summary>Answers alike for every address; an unverified account's new code (at most one per resend interval) follows the answer.</summary>
    static async Task<IResult> ResendOtp(HttpContext context, ServerSettings settings, UserStore users, OtpIssuer otps, AccountRateLimits limits,
        AfterAnswer after)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "email");
        if (request is null)
            return error!;
        var identifier = request["email"];
        if (identifier.Length == 0)
            return Reply.Json(new ResendOTP_Response { success = Reply.False, msg = AccountMessages.EnterEmail }, StatusCodes.Status400BadRequest);
        if (limits.TakeForAccount(AccountRateLimits.Otp, identifier) is { } tooMany)
            return tooMany;
        // The lookup runs inside the deferred work too, so its duration cannot show in the answer.
        // IssueAsync enforces the resend interval, and its outcome is not reported to the client.
        after.Run(context, "A new one-time password", async _ =>
        {
            var user = identifier.Length <= AccountRules.MaxEmailLength ? await users.FindByIdentifierAsync(identifier) : null;
            if (user is { IsVerified: false })
                await otps.IssueAsync(user);
        });
        return Reply.Json(new ResendOTP_Response { success = Reply.True, msg = AccountMessages.OtpSent });
    }

    static async Task<IResult> ForgotPassword(HttpContext context, ServerSettings settings, PasswordResetMailer resets, PublicUrls urls,
        AccountRateLimits limits, AfterAnswer after)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "email");
        if (request is null)
            return error!;
        var email = request["email"].Trim();
        if (email.Length == 0)
            return Reply.Fail(StatusCodes.Status400BadRequest, "Please enter EmailID.");
        if (limits.TakeForAccount(AccountRateLimits.Reset, email) is { } tooMany)
            return tooMany;
        // The same answer, after the same work, whether or not the address has an account.
        var page = urls.ApiBase(context) + PasswordResetPage.Path;
        // The page address is built beforehand from the request, because the work runs when the
        // request is over and must not touch its context.
        after.Run(context, "A password reset", cancellationToken => resets.HandleAsync(email, page, cancellationToken));
        return Reply.Ok(AccountMessages.ResetSent);
    }

    static async Task<IResult> CheckUsername(string? username, UserStore users)
    {
        username ??= "";
        var refusal = AccountRules.CheckUsername(username);
        // Refusals carry status 200, since the check itself worked; the app reads the result from
        // the body.
        if (refusal is not null)
            return Reply.Fail(StatusCodes.Status200OK, refusal);
        if (await users.UsernameExistsAsync(username))
            return Reply.Fail(StatusCodes.Status200OK, AccountMessages.UsernameTaken);
        // Looked up last, after the exact match. A free name is not reserved, so it can still be
        // taken before registration.
        return await users.FindLookAlikeAsync(username) is not null
            ? Reply.Fail(StatusCodes.Status200OK, AccountMessages.UsernameLooksTaken)
            : Reply.Ok(AccountMessages.UsernameFree);
    }

    static async Task<IResult> Profile(HttpContext context, string? username, UserStore users, PublicUrls urls)
    {
        username ??= "";
        // Uses the wider rule for existing names, so names in other scripts are found. A malformed
        // one, such as "ab" with two characters, gets the 404 without a store lookup.
        var user = AccountRules.IsWellFormedUsername(username) ? await users.FindByUsernameAsync(username) : null;
        if (user is null)
            return Reply.Json(new UserProfileResponse { success = Reply.False, msg = AccountMessages.UserNotFound }, StatusCodes.Status404NotFound);
        // Built from the stored spelling of the name and escaped, as it may hold non-ASCII
        // letters.
        var picture = urls.ApiBase(context) + BackendPaths.ProfilePicture + Uri.EscapeDataString(user.Username);
        return Reply.Json(new UserProfileResponse { success = Reply.True, data = new() { user_profile_image = picture } });
    }

    static async Task<IResult> ProfilePicture(HttpContext context, string username, UserStore users)
    {
        var user = AccountRules.IsWellFormedUsername(username) ? await users.FindByUsernameAsync(username) : null;
        if (user is null)
            return Reply.Fail(StatusCodes.Status404NotFound, AccountMessages.UserNotFound);
        // Shared caches may keep the picture for an hour (3600 seconds).
        context.Response.Headers.CacheControl = "public, max-age=3600";
        // Painted on request from the account's id, so no image is read from the store.
        return Results.Bytes(Imaging.AvatarPainter.Paint(user.Id), "image/png");
    }
}
