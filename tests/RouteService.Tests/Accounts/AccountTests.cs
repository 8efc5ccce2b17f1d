/*
 * The account endpoints are called over HTTP as the app calls them, and the stored data is then
 * inspected directly. Most tests share the one host of the class fixture, so they register a fresh
 * address each and leave the demo account's password alone. Tests that need another clock, demo
 * password or data directory start a host of their own. Login and Register build the request URLs,
 * and GetJson returns the status together with the parsed body.
 */
using System.Net;
using System.Text;
using CityWalk.RouteService.Tests.Support;
using Microsoft.Data.Sqlite;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Accounts;

/// <summary>Registration, sign-in and password reset over HTTP, and how passwords are stored.</summary>
public sealed class AccountTests(ServiceFixture services) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The database outlives a single test, so the GUID keeps a second registration from failing as
    /// already taken. It also lets a test find its own mail in the shared outbox.
    /// </summary>
    private static string Unique(string name) => $"{name}-{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Address and password travel in the query string and are escaped, so "@" is sent as %40 and
    /// characters such as "&amp;" cannot cut the value short.
    /// </summary>
    private Uri Login(string email, string password) =>
        Route(services.Host, $"login?user[email]={Uri.EscapeDataString(email)}&user[password]={Uri.EscapeDataString(password)}&user[app_id]=1&access_token={Token}");

    /// <summary>
    /// The confirmation is a separate argument so that a test can send one that differs from the
    /// password. The user name is sent without a value.
    /// </summary>
    private Uri Register(string email, string password, string confirmation, bool facebook = false) =>
        Route(services.Host,
            $"register?user[email]={Uri.EscapeDataString(email)}&user[password]={Uri.EscapeDataString(password)}" +
            $"&user[password_confirmation]={Uri.EscapeDataString(confirmation)}&user[username]=&user[facebook]={(facebook ? "true" : "false")}" +
            $"&user[app_id]=1&access_token={Token}");

    [Fact]
    public async Task The_demo_account_signs_in_with_the_configured_password()
    {
        var (status, user) = await GetJson(services.Client, Login(DemoEmail, DemoPassword));
        Assert.Equal(200, status);
        // Comparing the sequences fixes the order of the properties as well as their names; adding
        // or renaming one breaks this check.
        Assert.Equal(["email", "userid", "username", "role", "score", "routes"], user.EnumerateObject().Select(p => p.Name));
        Assert.Equal(DemoEmail, user.GetProperty("email").GetString());
        Assert.Equal(1, user.GetProperty("userid").GetInt32());
        Assert.Equal("Demo", user.GetProperty("username").GetString());
        Assert.Empty(user.GetProperty("routes").EnumerateArray());
    }

    /// <summary>
    /// The upper-case address gets 401 rather than 404, which shows that the account is found
    /// whatever the case of the letters. The texts are compared in full, so rewording one on the
    /// server fails here.
    /// </summary>
    [Theory]
    [InlineData("demo@citywalk.example", "wrong-password", 401, "password incorrect")]
    [InlineData("DEMO@citywalk.example", "wrong-password", 401, "password incorrect")]
    [InlineData("nobody@citywalk.example", "whatever", 404, "user not found")]
    [InlineData("", "whatever", 400, "email and password are required")]
    [InlineData("demo@citywalk.example", "", 400, "email and password are required")]
    public async Task Failed_sign_ins_answer_the_error_texts_the_app_maps(string email, string password, int status, string message)
    {
        var (actual, json) = await GetJson(services.Client, Login(email, password));
        Assert.Equal(status, actual);
        Assert.Equal(message, json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_registered_user_signs_in_and_gets_an_id_above_the_seeded_ones()
    {
        var email = Unique("walker");
        var (status, user) = await GetJson(services.Client, Register(email, "s3cret-walk", "s3cret-walk"));
        Assert.Equal(200, status);
        Assert.Equal(email, user.GetProperty("email").GetString());
        var id = user.GetProperty("userid").GetInt32();
        // The demo account holds id 1, so a registered user must come after it.
        Assert.True(id > 1);

        var (signIn, signedIn) = await GetJson(services.Client, Login(email, "s3cret-walk"));
        Assert.Equal(200, signIn);
        Assert.Equal(id, signedIn.GetProperty("userid").GetInt32());
        // Only the case of the last letter differs, so passwords, unlike addresses, are
        // case-sensitive.
        var (wrong, wrongJson) = await GetJson(services.Client, Login(email, "s3cret-walK"));
        Assert.Equal(401, wrong);
        Assert.Equal("password incorrect", wrongJson.GetProperty("message").GetString());

        // The new user has no own routes yet, but is a known user.
        var (routes, routesJson) = await GetJson(services.Client, Route(services.Host, $"routesforuser?access_token={Token}&user_id={id}&locale=nl"));
        Assert.Equal(200, routes);
        Assert.Empty(routesJson.GetProperty("routes").EnumerateArray());
    }

    [Theory]
    [InlineData("not-an-address", "long-enough", "long-enough", "email is invalid")]
    [InlineData("two words@example.org", "long-enough", "long-enough", "email is invalid")]
    [InlineData("ok@example.org", "short", "short", "password is too short (minimum is 6 characters)")]
    [InlineData("ok@example.org", "long-enough", "long-enougH", "password confirmation doesn't match password")]
    [InlineData("demo@citywalk.example", "long-enough", "long-enough", "email has already been taken")]
    [InlineData("Demo@CityWalk.example", "long-enough", "long-enough", "email has already been taken")]
    public async Task Refused_registrations_answer_400_with_a_readable_message(string email, string password, string confirmation, string message)
    {
        var (status, json) = await GetJson(services.Client, Register(email, password, confirmation));
        Assert.Equal(400, status);
        Assert.Equal(message, json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_facebook_account_registered_twice_answers_400_and_still_signs_in_with_its_facebook_id()
    {
        var email = Unique("fb");
        const string facebookId = "10223344556677";
        // The Facebook id serves as both password and confirmation.
        var (first, _) = await GetJson(services.Client, Register(email, facebookId, facebookId, facebook: true));
        Assert.Equal(200, first);
        var (again, _) = await GetJson(services.Client, Register(email, facebookId, facebookId, facebook: true));
        Assert.Equal(400, again);
        // Login sends no Facebook flag, so this goes through the ordinary password check and shows
        // that the refused second registration left the account intact.
        var (signIn, _) = await GetJson(services.Client, Login(email, facebookId));
        Assert.Equal(200, signIn);
    }

    /// <summary>
    /// Two accounts get the same password on purpose: only a salt per account can make their hashes
    /// differ.
    /// </summary>
    [Fact]
    public async Task Passwords_are_stored_only_as_salted_slow_hashes()
    {
        var a = Unique("hash-a");
        var b = Unique("hash-b");
        const string password = "same-password-for-both";
        Assert.Equal(200, (await GetJson(services.Client, Register(a, password, password))).Status);
        Assert.Equal(200, (await GetJson(services.Client, Register(b, password, password))).Status);

        var database = Path.Combine(services.DataDirectory, "accounts.db");
        // Read-only keeps the test from changing the service's data, and with pooling off the file
        // is closed on dispose instead of being held open by the pool.
        using (var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // No order is asked for, and none is needed, as the checks below treat both rows
            // alike.
            command.CommandText = "SELECT password_salt, password_hash, password_iterations FROM users WHERE email IN ($a, $b);";
            command.Parameters.AddWithValue("$a", a);
            command.Parameters.AddWithValue("$b", b);
            using var reader = command.ExecuteReader();
            var rows = new List<(byte[] Salt, byte[] Hash, int Iterations)>();
            while (reader.Read())
                rows.Add(((byte[])reader[0], (byte[])reader[1], reader.GetInt32(2)));
            Assert.Equal(2, rows.Count);
            // A lower bound, so the iteration count may be raised without touching the test.
            Assert.All(rows, r => Assert.True(r.Iterations >= 100_000));
            Assert.All(rows, r => Assert.Equal(32, r.Hash.Length));
            // Arrays are compared by content here, not by reference.
            Assert.NotEqual(rows[0].Salt, rows[1].Salt);
            Assert.NotEqual(rows[0].Hash, rows[1].Hash);
        }

        // Neither the password nor its plain encodings appear anywhere in the database files.
        var bytes = Directory.EnumerateFiles(services.DataDirectory, "accounts.db*").SelectMany(File.ReadAllBytes).ToArray();
        // The pattern accounts.db* also takes in SQLite's side files, such as a write-ahead log in
        // which fresh rows may still sit. IndexOf answers -1 when the bytes do not occur. The
        // password is looked for as UTF-8 and as UTF-16.
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(password)));
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(DemoPassword)));
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(password)));
    }

    /// <summary>
    /// The steps build on each other: request the mail, open the form, have a short password
    /// refused, set a new one, then try the link again. The logins in between show which password
    /// is in force.
    /// </summary>
    [Fact]
    public async Task Password_reset_sends_a_single_use_link_that_sets_a_new_password()
    {
        var email = Unique("reset");
        Assert.Equal(200, (await GetJson(services.Client, Register(email, "old-password", "old-password"))).Status);

        var (status, json) = await GetJson(services.Client, Route(services.Host, $"resetpassword?email={Uri.EscapeDataString(email)}&app_id=1&access_token={Token}"));
        Assert.Equal(200, status);
        // The outbox is shared with other tests, so the mail is picked by its recipient.
        var mail = Assert.Single(services.Host.Outbox.Sent, m => m.To == email);
        Assert.StartsWith(services.Host.RouteServiceUrl + "resetpassword/confirm?token=", mail.Link);
        // The mail is also written to disk, and exactly one file there may mention this address.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(services.DataDirectory, "outbox")), f => File.ReadAllText(f).Contains(email));

        // Opening the form must not use up the token, since the submissions below still need it.
        using (var form = await services.Client.GetAsync(mail.Link))
            Assert.Contains("name=\"password\"", await form.Content.ReadAsStringAsync());

        // The 6 is the length of "token=", and the slice runs to the end of the link, so the token
        // has to be its last parameter. It is unescaped because the form content escapes it again.
        var token = Uri.UnescapeDataString(mail.Link[(mail.Link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
        async Task<HttpStatusCode> Submit(string password) =>
            (await services.Client.PostAsync(mail.Link, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = token, ["password"] = password, ["password_confirmation"] = password,
            }))).StatusCode;

        // Has to come before the successful submission: it shows that a refused password leaves
        // the link usable.
        Assert.Equal(HttpStatusCode.BadRequest, await Submit("short"));
        Assert.Equal(HttpStatusCode.OK, await Submit("new-password"));
        Assert.Equal(401, (await GetJson(services.Client, Login(email, "old-password"))).Status);
        Assert.Equal(200, (await GetJson(services.Client, Login(email, "new-password"))).Status);
        // The token was spent by the accepted password. The login after it proves that the refused
        // attempt changed nothing.
        Assert.Equal(HttpStatusCode.BadRequest, await Submit("third-password"));
        Assert.Equal(200, (await GetJson(services.Client, Login(email, "new-password"))).Status);
    }

    /// <summary>
    /// Status and message must match those for a known address, so the answer does not tell whether
    /// an account exists; only the outbox shows the difference.
    /// </summary>
    [Fact]
    public async Task A_reset_for_an_unknown_address_answers_the_same_and_sends_nothing()
    {
        var email = Unique("ghost");
        var (status, json) = await GetJson(services.Client, Route(services.Host, $"resetpassword?email={email}&app_id=1&access_token={Token}"));
        Assert.Equal(200, status);
        Assert.DoesNotContain(services.Host.Outbox.Sent, m => m.To == email);
        var (_, known) = await GetJson(services.Client, Route(services.Host, $"resetpassword?email={DemoEmail}&app_id=1&access_token={Token}"));
        Assert.Equal(known.GetProperty("message").GetString(), json.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Reset_links_expire_after_an_hour()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var options = Options();
        // The clock has to be in the options before the host starts; moving it forward then
        // replaces an hour of real waiting.
        options.TimeProvider = clock;
        await using var host = await Start(options);
        using var client = Client();
        await client.GetAsync(Route(host, $"resetpassword?email={DemoEmail}&app_id=1&access_token={Token}"));
        // This host is the test's own, so its outbox holds just the one mail and needs no filter.
        var link = Assert.Single(host.Outbox.Sent).Link;
        var token = Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
        // One minute past the hour, just outside the lifetime of the link.
        clock.Advance(TimeSpan.FromMinutes(61));
        using var answer = await client.PostAsync(link, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = "late-password", ["password_confirmation"] = "late-password",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The old password still works, so the late submission was refused without any effect.
        Assert.Equal(200, (await GetJson(client, Route(host, $"login?user[email]={DemoEmail}&user[password]={DemoPassword}&user[app_id]=1&access_token={Token}"))).Status);
    }

    [Fact]
    public async Task Accounts_survive_a_restart_and_seeding_keeps_changed_passwords()
    {
        var data = TempDirectory("restart");
        try
        {
            var email = Unique("keep");
            // The block disposes the first host before the second one opens the same directory,
            // which makes this a true restart.
            await using (var first = await Start(Options(dataDirectory: data)))
            {
                using var client = Client();
                Assert.Equal(200, (await GetJson(client, Route(first, $"register?user[email]={email}&user[password]=kept-password&user[password_confirmation]=kept-password&user[username]=&user[facebook]=false&user[app_id]=1&access_token={Token}"))).Status);
            }
            var options = Options(dataDirectory: data);
            // A different password than at the first start: if seeding overwrote existing
            // accounts, the last login below would fail.
            options.DemoPassword = "a-different-demo-password";
            await using var second = await Start(options);
            using var again = Client();
            Assert.Equal(200, (await GetJson(again, Route(second, $"login?user[email]={email}&user[password]=kept-password&user[app_id]=1&access_token={Token}"))).Status);
            // The demo account exists already, so its first password stays.
            Assert.Equal(200, (await GetJson(again, Route(second, $"login?user[email]={DemoEmail}&user[password]={DemoPassword}&user[app_id]=1&access_token={Token}"))).Status);
        }
        finally
        {
            // The second host and its client are disposed on leaving the try block, so the
            // directory is no longer in use when it is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The answer is 404 and not 401, which shows that the account is missing altogether rather
    /// than present with an unknown password.
    /// </summary>
    [Fact]
    public async Task Without_a_demo_password_the_seeded_accounts_are_not_created()
    {
        var options = Options();
        options.DemoPassword = null;
        await using var host = await Start(options);
        using var client = Client();
        var (status, json) = await GetJson(client, Route(host, $"login?user[email]={DemoEmail}&user[password]=anything&user[app_id]=1&access_token={Token}"));
        Assert.Equal(404, status);
        Assert.Equal("user not found", json.GetProperty("message").GetString());
    }
}
