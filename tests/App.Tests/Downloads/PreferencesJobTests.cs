/*
 * Runs preference jobs against the local server and reads back what they stored, what they
 * reported and what they logged. The server's /json/ paths answer with a small object holding the
 * last path segment, and its /status/ paths answer with the status code in the path. A job may
 * hold several URLs: they succeed or fail on their own, while the job reports a single result for
 * them together.
 */
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>Answers land in the preferences under their URL; a 400 is an empty object, other errors store nothing.</summary>
public sealed class PreferencesJobTests : ServedDownloadTests
{
    [Fact]
    public void AnswersAreStoredUnderTheirUrls()
    {
        var results = new List<bool>();
        // The second URL has a query, which must stay part of the key: the same path with another
        // locale would be a different entry.
        var job = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/one"), m_Server.Uri("/json/two?locale=nl")],
            (_, ok) => results.Add(ok));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
        // Two URLs, yet one callback: the result belongs to the job.
        Assert.Equal([true], results);
        Assert.Equal("{\"name\":\"one\"}", m_Fixture.preferences.GetString(m_Server.Url("/json/one")));
        Assert.Equal("{\"name\":\"two\"}", m_Fixture.preferences.GetString(m_Server.Url("/json/two?locale=nl")));
    }

    [Fact]
    public void BadRequestAnswerIsStoredAsEmptyObjectAndCountsAsSuccess()
    {
        var url = m_Server.Url("/status/400/themes");
        var job = new PreferencesJob(m_Fixture.manager, [new Uri(url)]);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal("{}", m_Fixture.preferences.GetString(url));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void OtherErrorsFailAndKeepTheEarlierAnswer(int status)
    {
        var url = m_Server.Url($"/status/{status}/routes");
        // Seeded first, so that an error answer that overwrote or removed the stored value would
        // be noticed.
        m_Fixture.preferences.SetString(url, "{\"earlier\":true}");
        var results = new List<bool>();
        // The good URL comes after the failing one to show that an error neither stops the
        // remaining requests nor discards their answers, although the job still counts as failed.
        var job = new PreferencesJob(m_Fixture.manager, [new Uri(url), m_Server.Uri("/json/fine")], (_, ok) => results.Add(ok));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        Assert.Equal("{\"earlier\":true}", m_Fixture.preferences.GetString(url));
        Assert.Equal([false], results);
        Assert.Equal("{\"name\":\"fine\"}", m_Fixture.preferences.GetString(m_Server.Url("/json/fine")));
    }

    [Fact]
    public void RequestsCarryTheNoCacheAndJsonHeaders()
    {
        var job = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/h")]);
        // The requests are built and inspected without being sent, so no batch is needed.
        var request = Assert.Single(job.GetContentRequests());

        Assert.Equal("max-age=0, no-cache, no-store", request.GetRequestHeader("Cache-Control"));
        Assert.Equal("no-cache", request.GetRequestHeader("Pragma"));
        Assert.Equal("application/json", request.GetRequestHeader("Accept"));
    }

    [Fact]
    public void AFailedRequestIsLoggedWithItsUrlButNeverItsToken()
    {
        const string token = "a3c58e02b7f14d69c0e2a7b5f813d4e6";
        var url = m_Server.Url($"/status/503/v2/themesforapp?access_token={token}&app_id=1&locale=nl");
        var job = new PreferencesJob(m_Fixture.manager, [new Uri(url)]);

        Assert.Equal((false, false), m_Fixture.Run([job], verified: true).Single());

        // Exactly one message may mention the path, so the failure is logged once. In it the
        // token's value is replaced by asterisks, while the status and the other query values stay
        // readable for diagnosis.
        var line = Assert.Single(m_Fixture.host.LogSink.messages, m => m.Contains("themesforapp"));
        Assert.Contains("503", line);
        Assert.Contains("themesforapp?access_token=***&app_id=1&locale=nl", line);
        Assert.DoesNotContain(token, line);
    }
}
