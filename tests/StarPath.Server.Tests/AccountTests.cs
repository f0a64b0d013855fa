/*
 * Drives the account endpoints of a running server over HTTP and judges each call by its error key
 * or status, then by a follow-up login that shows which password or address really counts. Tests
 * of behaviour that could depend on storage ask the fixture for a server by engine name; tests
 * that need other limits or lifetimes start one of their own, so the changed options touch no
 * other test. Each test makes new therapist accounts. MailedCodeAsync fetches a reset code from
 * the store's outbox, and SignedInAsync probes whether a sign-in credential is still accepted.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace StarPath.Server.Tests;

/// <summary>Password change, password reset and e-mail change, on each storage engine.</summary>
[Collection(ServerCollection.Name)]
public sealed partial class AccountTests(SharedServers servers)
{
    /// <summary>
    /// Two refused changes come before the accepted one, so the test can show that a refusal leaves
    /// the old password in force.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Password_change_checks_the_old_password_and_the_rule(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();

        // The new password here is the one accepted further down, so only the wrong old password
        // can cause this refusal.
        var wrongOld = await s.PostAsync("/service/updatePassword", ("userUuid", t.Uuid), ("oldPassword", "Nope123x"), ("newPassword", "Fresh456y"));
        Assert.False(wrongOld.Success);
        Assert.Equal("#ui.resetpassword.error.wrongOld#", wrongOld.ErrorMessage);

        // The old password is right this time, so the rule alone refuses: twelve lowercase
        // letters, with no capital and no digit.
        var weak = await s.PostAsync("/service/updatePassword", ("userUuid", t.Uuid), ("oldPassword", t.Password), ("newPassword", "alllowercase"));
        Assert.Equal("#ui.resetpassword.error4#", weak.ErrorMessage);
        // Logging in with the old password shows that neither refused call stored its new one.
        Assert.True((await s.LoginAsync(t.Email, t.Password)).Success);

        var changed = await s.PostAsync("/service/updatePassword", ("userUuid", t.Uuid), ("oldPassword", t.Password), ("newPassword", "Fresh456y"));
        Assert.True(changed.Success, changed.Text);
        Assert.False((await s.LoginAsync(t.Email, t.Password)).Success);
        Assert.True((await s.LoginAsync(t.Email, "Fresh456y")).Success);
    }

    /// <summary>
    /// Follows one code from request to mail to use, and then tries it a second time.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Password_reset_mails_a_one_time_code(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();

        var unknown = await s.PostAsync("/service/resetPassword", ("login", "ghost@nowhere.example"));
        Assert.False(unknown.Success);
        Assert.Equal("#ui.resetmail.error.unknown#", unknown.ErrorMessage);

        var reset = await s.PostAsync("/service/resetPassword", ("login", t.Email));
        Assert.True(reset.Success, reset.Text);
        Assert.Equal(t.Email, reset.Data.GetProperty("email").GetString());
        // the old password still works until the code is used
        Assert.True((await s.LoginAsync(t.Email, t.Password)).Success);

        // Exactly one mail is expected because the account is new and the unknown login above
        // asked for a different address.
        var mails = await s.Server.Store.GetOutboxAsync(t.Email);
        var mail = Assert.Single(mails);
        Assert.Equal("StarPath password reset", mail.Subject);
        var match = CodePattern().Match(mail.Body);
        Assert.True(match.Success, mail.Body);
        string code = match.Groups[1].Value;
        // A code is enough to set a new password without signing in, so it must not appear in the
        // server's log lines.
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(code));

        // The new password is the one accepted in the next call, so the refusal can only come from
        // the code.
        var bad = await s.PostAsync("/service/confirmPasswordReset", ("code", "not-the-code"), ("newPassword", "Reset789z"));
        Assert.Equal("#ui.resetpassword.error.code#", bad.ErrorMessage);
        var used = await s.PostAsync("/service/confirmPasswordReset", ("code", code), ("newPassword", "Reset789z"));
        Assert.True(used.Success, used.Text);
        Assert.True((await s.LoginAsync(t.Email, "Reset789z")).Success);
        Assert.False((await s.LoginAsync(t.Email, t.Password)).Success);

        // A spent code gets the same error key as one that never existed.
        var again = await s.PostAsync("/service/confirmPasswordReset", ("code", code), ("newPassword", "Other789z"));
        Assert.False(again.Success);
        Assert.Equal("#ui.resetpassword.error.code#", again.ErrorMessage);
    }

    /// <summary>
    /// Takes the last mail of the outbox as the newest, so a test with two requests must read each
    /// code before making the next. An empty outbox throws here; a body without a code gives an
    /// empty string, because group 1 of a failed match is empty.
    /// </summary>
    private static async Task<string> MailedCodeAsync(TestServer s, string email) =>
        CodePattern().Match((await s.Server.Store.GetOutboxAsync(email))[^1].Body).Groups[1].Value;

    /// <summary>
    /// Looks up a patient with the credential and counts every answer except the unknown-account
    /// error as signed in, so it does not matter whether the patient exists. The probe is itself a
    /// use of the credential, which the idle lifetime test relies on.
    /// </summary>
    private static async Task<bool> SignedInAsync(TestServer s, string credential)
    {
        var r = await s.PostAsync("/service/searchPatient", ("userUuid", credential), ("patientNum", "ZZ000000"));
        return r.ErrorMessage != "#ui.error.unknownAccount#";
    }

    /// <summary>
    /// Separates two ids that a login returns: userUuid is the credential and differs at each
    /// login, while accountUuid stays the same and must not work as a credential.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Sign_in_credentials_are_random_and_the_account_id_is_none(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var first = await s.LoginAsync(t.Email, t.Password);
        var second = await s.LoginAsync(t.Email, t.Password);
        string c1 = first.Data.GetProperty("userUuid").GetString()!, c2 = second.Data.GetProperty("userUuid").GetString()!;
        Assert.NotEqual(c1, c2);
        // The pattern is a lowercase version 4 UUID, the random kind: the third group starts with
        // 4 and the fourth with 8, 9, a or b.
        Assert.All(new[] { c1, c2 }, c => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", c));
        Assert.Equal(t.AccountUuid, second.Data.GetProperty("accountUuid").GetString());
        // The second login must not end the first; both credentials work side by side.
        Assert.True(await SignedInAsync(s, c1) && await SignedInAsync(s, c2));

        // the account's own id takes nothing over: no e-mail change, no upload
        var email = await s.PostAsync("/service/updateEmail", ("userUuid", t.AccountUuid), ("email", "taken.over@evil.example"));
        Assert.Equal("#ui.error.unknownAccount#", email.ErrorMessage);
        var upload = await s.PostAsync("/service/savePatientProgression", ("userUuid", t.AccountUuid), ("patientUuid", Guid.NewGuid().ToString()), ("progression", "aa"));
        // The upload endpoint refuses an unknown credential with the HTTP status, where the e-mail
        // change reports it as an error key.
        Assert.Equal(HttpStatusCode.Unauthorized, upload.Status);
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(c1) || l.Contains(c2));

        // Only this engine keeps its data in local files that the test can open and search.
        if (engine == "sqlite")
        {
            // stored hashed: the database files never hold a credential as it was handed out
            string db = s.Server.Options.DatabasePath;
            // In write-ahead mode SQLite holds recent commits in the -wal file until they are
            // moved into the main one, so both are searched. The -wal file may be absent, hence
            // the filter.
            foreach (string file in new[] { db, db + "-wal" }.Where(File.Exists))
            {
                // The server still has the database open, so the read must allow other handles to
                // read and write.
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var bytes = new MemoryStream();
                f.CopyTo(bytes);
                // Bytes outside ASCII become question marks, which does no harm to the search: a
                // credential holds only hex digits and hyphens.
                string text = System.Text.Encoding.ASCII.GetString(bytes.ToArray());
                Assert.DoesNotContain(c1, text);
                Assert.DoesNotContain(c2, text);
            }
        }
    }

    /// <summary>
    /// The second sign-in and the reset code must both exist before the password changes, or their
    /// refusal afterwards would prove nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task A_password_change_ends_the_other_sign_ins_and_voids_reset_codes(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        string other = (await s.LoginAsync(t.Email, t.Password)).Data.GetProperty("userUuid").GetString()!;
        Assert.True((await s.PostAsync("/service/resetPassword", ("login", t.Email))).Success);
        string code = await MailedCodeAsync(s, t.Email);

        Assert.True((await s.PostAsync("/service/updatePassword", ("userUuid", t.Uuid), ("oldPassword", t.Password), ("newPassword", "Fresh456y"))).Success);
        Assert.True(await SignedInAsync(s, t.Uuid)); // the sign-in that made the change goes on
        Assert.False(await SignedInAsync(s, other));
        // The new address is well formed and belongs to nobody, so the ended credential is the
        // only ground for refusal.
        var email = await s.PostAsync("/service/updateEmail", ("userUuid", other), ("email", "new" + t.Email));
        Assert.Equal("#ui.error.unknownAccount#", email.ErrorMessage);
        // This code was never used, so its refusal comes from the password change and not from the
        // one-time rule.
        var late = await s.PostAsync("/service/confirmPasswordReset", ("code", code), ("newPassword", "Reset789z"));
        Assert.Equal("#ui.resetpassword.error.code#", late.ErrorMessage);
        // The changed password still logs in, so the late code did not overwrite it.
        Assert.True((await s.LoginAsync(t.Email, "Fresh456y")).Success);
    }

    /// <summary>
    /// Unlike a password change, a reset carries a code and no credential, so there is no current
    /// sign-in to spare and the therapist's own one ends too.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task A_password_reset_ends_every_sign_in_and_voids_the_other_codes(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        Assert.True((await s.PostAsync("/service/resetPassword", ("login", t.Email))).Success);
        string firstCode = await MailedCodeAsync(s, t.Email);
        Assert.True((await s.PostAsync("/service/resetPassword", ("login", t.Email))).Success);
        string secondCode = await MailedCodeAsync(s, t.Email);
        Assert.NotEqual(firstCode, secondCode);

        // The newer code is spent and the older one left unused, so the refusal below shows that
        // one reset voids the account's other codes.
        Assert.True((await s.PostAsync("/service/confirmPasswordReset", ("code", secondCode), ("newPassword", "Reset789z"))).Success);
        Assert.False(await SignedInAsync(s, t.Uuid));
        var stale = await s.PostAsync("/service/confirmPasswordReset", ("code", firstCode), ("newPassword", "Other789z"));
        Assert.Equal("#ui.resetpassword.error.code#", stale.ErrorMessage);
        // Logging in with the password of the accepted reset shows that the stale code changed
        // nothing and that new sign-ins work again.
        string fresh = (await s.LoginAsync(t.Email, "Reset789z")).Data.GetProperty("userUuid").GetString()!;
        Assert.True(await SignedInAsync(s, fresh));
    }

    /// <summary>
    /// Runs against the real clock with a two second lifetime, on a server of its own so that other
    /// tests keep the usual one.
    /// </summary>
    [Fact]
    public async Task An_unused_sign_in_expires_after_the_idle_lifetime()
    {
        await using var s = await TestServer.StartAsync("sqlite", o => o.SignInIdleLifetime = TimeSpan.FromSeconds(2));
        var t = await s.NewTherapistAsync();
        // each use keeps it alive
        for (int i = 0; i < 4; i++)
        {
            // Four waits of 800 ms add up to 3.2 s, more than the lifetime, while each gap stays
            // well below it. A lifetime counted from the sign-in instead of the last use would
            // fail at the third probe, after 2.4 s.
            await Task.Delay(800);
            Assert.True(await SignedInAsync(s, t.Uuid));
        }
        // Now 2.5 s pass without any use, which is longer than the two seconds allowed.
        await Task.Delay(2500);
        Assert.False(await SignedInAsync(s, t.Uuid));
        var upload = await s.PostAsync("/service/savePatientProgression", ("userUuid", t.Uuid), ("patientUuid", Guid.NewGuid().ToString()), ("progression", "aa"));
        Assert.Equal(HttpStatusCode.Unauthorized, upload.Status);
    }

    /// <summary>
    /// Group 1 takes letters, digits, underscore and hyphen and ends at the first other character.
    /// A change to the mail's wording or to the code's alphabet must be matched here.
    /// </summary>
    [GeneratedRegex("reset code is: ([A-Za-z0-9_-]+)")]
    private static partial Regex CodePattern();

    /// <summary>
    /// After the change the new address must serve for login and for password reset, and the old
    /// one must no longer log in.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Email_change_moves_the_login(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var other = await s.NewTherapistAsync();
        string fresh = $"new{Guid.NewGuid():N}@example.org";

        var invalid = await s.PostAsync("/service/updateEmail", ("userUuid", t.Uuid), ("email", "not an address"));
        Assert.Equal("#ui.resetmail.error.invalid#", invalid.ErrorMessage);
        // The other account's address is sent in capitals, so the check for a taken address has to
        // ignore case.
        var taken = await s.PostAsync("/service/updateEmail", ("userUuid", t.Uuid), ("email", other.Email.ToUpperInvariant()));
        Assert.Equal("#ui.resetmail.error.taken#", taken.ErrorMessage);

        var changed = await s.PostAsync("/service/updateEmail", ("userUuid", t.Uuid), ("email", fresh));
        Assert.True(changed.Success, changed.Text);
        var login = await s.LoginAsync(fresh, t.Password);
        Assert.True(login.Success);
        Assert.Equal(fresh, login.Data.GetProperty("email").GetString());
        Assert.False((await s.LoginAsync(t.Email, t.Password)).Success);
        Assert.Equal(fresh, (await s.PostAsync("/service/resetPassword", ("login", fresh))).Data.GetProperty("email").GetString());
    }

    /// <summary>
    /// Two accounts share one password, so equal hashes would show that no salt of their own goes
    /// in.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Passwords_are_stored_as_salted_slow_hashes(string engine)
    {
        var s = await servers.GetAsync(engine);
        var a = await s.NewTherapistAsync(password: "Same123x");
        var b = await s.NewTherapistAsync(password: "Same123x");
        var ha = (await s.Server.Store.FindAccountByUuidAsync(a.AccountUuid))!.PasswordHash;
        var hb = (await s.Server.Store.FindAccountByUuidAsync(b.AccountUuid))!.PasswordHash;
        // Pins the start of the stored text; a change to the hash function or to the number after
        // it fails here.
        Assert.StartsWith("pbkdf2-sha256$100000$", ha);
        Assert.NotEqual(ha, hb);
        Assert.DoesNotContain("Same123x", ha);
    }

    /// <summary>
    /// The limit is lowered to three, on a server of its own, so that a few calls reach it.
    /// </summary>
    [Fact]
    public async Task Sign_in_attempts_are_limited_per_address_and_login()
    {
        await using var s = await TestServer.StartAsync("sqlite", o => o.AttemptsPerWindow = 3);
        var t = await s.NewTherapistAsync();
        var other = await s.NewTherapistAsync();
        // Within the allowance a wrong password still answers 200, with the failure told in the
        // body.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync(t.Email, "Wrong123x")).Status);
        // The fourth attempt has the right password and is refused all the same: once the
        // allowance is spent, the password no longer matters.
        var limited = await s.LoginAsync(t.Email, t.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Equal("#ui.error.tooManyAttempts#", limited.ErrorMessage);
        // another login from the same address still has its own allowance
        Assert.True((await s.LoginAsync(other.Email, other.Password)).Success);
        // Only the fourth reset request is checked; the three before it just use up the allowance.
        for (int i = 0; i < 3; i++) await s.PostAsync("/service/resetPassword", ("login", t.Email));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/service/resetPassword", ("login", t.Email))).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Forwarded_client_addresses_count_only_from_the_named_proxies(bool trusted)
    {
        await using var s = await TestServer.StartAsync("sqlite", o =>
        {
            o.AttemptsPerWindow = 2;
            if (trusted) o.TrustedProxies = ["127.0.0.1"];
        });
        var t = await s.NewTherapistAsync();
        // Builds the request by hand because each call needs its own X-Forwarded-For header. The
        // wrong password keeps every attempt a failed one.
        async Task<HttpStatusCode> LoginFrom(string forwardedFor)
        {
            using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = t.Email, ["password"] = "Wrong123x" });
            using var request = new HttpRequestMessage(HttpMethod.Post, "service/login") { Content = content };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await s.Client.SendAsync(request);
            return response.StatusCode;
        }
        // behind a named proxy each client has its own allowance; otherwise the header is ignored
        // and a client cannot escape its limit by inventing addresses
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, await LoginFrom("203.0.113." + (10 + i)));
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await LoginFrom("203.0.113.99"));
        if (trusted)
        {
            // One forwarded address used three times: two attempts pass and the third is refused,
            // so the limit still holds behind a proxy.
            Assert.Equal(HttpStatusCode.OK, await LoginFrom("198.51.100.7"));
            Assert.Equal(HttpStatusCode.OK, await LoginFrom("198.51.100.7"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await LoginFrom("198.51.100.7"));
        }
        // The log must name the same address that the limit counts.
        Assert.Contains(s.Logs.Lines, l => l.Contains(trusted ? "from 198.51.100.7" : "from 127.0.0.1"));
    }
}
