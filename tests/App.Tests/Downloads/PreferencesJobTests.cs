using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>Answers land in the preferences under their URL; a 400 is an empty object, other errors store nothing.</summary>
public sealed class PreferencesJobTests : ServedDownloadTests
{
    [Fact]
    public void AnswersAreStoredUnderTheirUrls()
    {
        var results = new List<bool>();
        var job = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/one"), m_Server.Uri("/json/two?locale=nl")],
            (_, ok) => results.Add(ok));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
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
        m_Fixture.preferences.SetString(url, "{\"earlier\":true}");
        var results = new List<bool>();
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
        var request = Assert.Single(job.GetContentRequests());

        Assert.Equal("max-age=0, no-cache, no-store", request.GetRequestHeader("Cache-Control"));
        Assert.Equal("no-cache", request.GetRequestHeader("Pragma"));
        Assert.Equal("application/json", request.GetRequestHeader("Accept"));
    }
}
