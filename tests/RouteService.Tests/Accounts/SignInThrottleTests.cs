/*
 * Checks the limit on failed sign-ins, both through a running host and directly on SignInThrottle.
 * xUnit builds a new instance of the class for each test, so InitializeAsync starts a host whose
 * failure counts no other test has touched, and DisposeAsync stops it. The HTTP tests send their
 * requests through SignIn and recognise a refusal with AssertRefused. The direct test pairs Begin,
 * which takes a try or returns a refusal, with End, which reports how that try finished.
 */
using System.Net;
using CityWalk.RouteService.Accounts;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Accounts;

/// <summary>Failed sign-ins are limited per account and per client address; the refusal is a 429 with Retry-After.</summary>
public sealed class SignInThrottleTests : IAsyncLifetime
{
    private readonly HttpClient m_Client = Client();
    private RouteServiceHost m_Host = null!;

    public async Task InitializeAsync()
    {
        var options = Options();
        // The two limits differ so that a test can tell which one answered: three failures exhaust
        // an account while the address still has two left.
        options.SignIn = new SignInLimits { FailuresPerAccount = 3, FailuresPerAddress = 5, WindowSeconds = 600 };
        m_Host = await Start(options);
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Host.DisposeAsync();
    }

    /// <summary>
    /// Both values are escaped because they travel in the query string, where a + or &amp; in an
    /// address would otherwise change the request.
    /// </summary>
    private async Task<HttpResponseMessage> SignIn(string email, string password) => await m_Client.GetAsync(Route(m_Host,
        $"login?user[email]={Uri.EscapeDataString(email)}&user[password]={Uri.EscapeDataString(password)}&user[app_id]=1&access_token={Token}"));

    private static async Task AssertRefused(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        var retryAfter = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        // The wait can't be longer than the 600-second window, and a zero would invite the client
        // to retry at once.
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(600));
        Assert.Contains("too many failed sign-ins; try again in", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task After_the_failures_an_account_may_have_even_the_right_password_waits_but_other_accounts_do_not()
    {
        for (var i = 0; i < 3; i++)
        {
            using var wrong = await SignIn(DemoEmail, "not-the-password");
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }
        // The upper-case address must fall under the same count as the three failures, or changing
        // case would buy fresh tries.
        using (var right = await SignIn(DemoEmail.ToUpperInvariant(), DemoPassword))
        {
            await AssertRefused(right);
        }
        // The address has three failures of its five, so a different account still gets a real
        // answer: 404 for an unknown user, not 429.
        using var unknown = await SignIn("someone-else@example.org", "whatever");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task Failures_over_many_accounts_from_one_address_are_limited_too()
    {
        for (var i = 0; i < 5; i++)
        {
            using var unknown = await SignIn($"guess-{i}@example.org", "guess");
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        }
        // Five unknown accounts have used up the address limit. DemoEmail has no failures of its
        // own, so only the address count can refuse this correct password.
        using var next = await SignIn(DemoEmail, DemoPassword);
        await AssertRefused(next);
    }

    [Fact]
    public async Task Wrong_passwords_sent_all_at_once_get_no_more_tries_than_the_limit()
    {
        // All 24 requests start before any is awaited, so a throttle that counted a failure only
        // after checking the password would let too many through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => SignIn(DemoEmail, $"guess-{i}")));
        var tried = answers.Count(a => a.StatusCode == HttpStatusCode.Unauthorized);
        foreach (var answer in answers)
        {
            answer.Dispose();
        }
        // The status code stays readable after the response is disposed. Exactly three is not
        // demanded, only that at least one and no more than three passwords were tried.
        Assert.InRange(tried, 1, 3);
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
    }

    [Fact]
    public void A_sign_in_under_way_holds_its_try_until_it_ends()
    {
        using var throttle = new SignInThrottle(new SignInLimits { FailuresPerAccount = 2, FailuresPerAddress = 50, WindowSeconds = 600 });
        // With two tries per account, these two sign-ins hold both, since case and the trailing
        // space don't make another account. The third is refused though nothing has failed yet.
        // The address limit of 50 stays out of play.
        Assert.Null(throttle.Begin("10.0.0.1", "a@example.org"));
        Assert.Null(throttle.Begin("10.0.0.2", "A@example.org "));
        Assert.NotNull(throttle.Begin("10.0.0.3", "a@example.org"));
        // A success gives its try back, so the next Begin for the account is accepted.
        throttle.End("10.0.0.1", "a@example.org", failed: false);
        Assert.Null(throttle.Begin("10.0.0.3", "a@example.org"));
        throttle.End("10.0.0.2", "A@example.org ", failed: true);
        // Both tries have now ended as failures and stay counted, so a new address doesn't help
        // this account, while another account from that address may begin.
        throttle.End("10.0.0.3", "a@example.org", failed: true);
        Assert.NotNull(throttle.Begin("10.0.0.4", "a@example.org"));
        Assert.Null(throttle.Begin("10.0.0.4", "b@example.org"));
    }

    [Fact]
    public async Task Successful_sign_ins_are_never_limited()
    {
        // Twelve is above both limits, so a throttle that counted successes as well would refuse
        // within this loop.
        for (var i = 0; i < 12; i++)
        {
            using var right = await SignIn(DemoEmail, DemoPassword);
            Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        }
    }
}
