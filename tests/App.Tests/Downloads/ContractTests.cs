/*
 * Runs whole batches through the download manager and checks what the caller sees: completions,
 * progress, the permission question, and the files and stamps left behind. A batch first measures
 * the files of unknown size, then asks permission unless it is already verified, then transfers,
 * and finally each job moves its finished bodies into place and stamps them in the preferences.
 * batch.Single() gives success first and canceled second, so an abort reads (true, true) and a
 * failed transfer (false, false). Start only begins a batch and Pump drives it to a chosen moment,
 * while Run goes on to the completion. Paths under /hold stop halfway until Release, which lets a
 * test act in the middle of a transfer.
 */
using CityWalk.Engine.Device;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>The batch contract: one completion with the right values, rising progress, one permission question, aborts.</summary>
public sealed class ContractTests : ServedDownloadTests
{
    /// <summary>
    /// A size of 0 means unknown and makes the job send a HEAD request; with a positive size the
    /// job relies on the given number.
    /// </summary>
    private UriWrapper Sized(string path, long size) => new(m_Server.Uri(path), size);

    [Fact]
    public void EmptyOrAbsentJobListCompletesAtOnceWithSuccess()
    {
        // No Pump follows, so the completion has to arrive during Start itself. A null list is
        // treated like an empty one, and with nothing to download no permission is asked.
        var empty = m_Fixture.Start([], verified: false);
        var absent = m_Fixture.Start(null, verified: true);

        Assert.Equal((true, false), empty.Single());
        Assert.Equal((true, false), absent.Single());
        Assert.Empty(empty.asked);
    }

    [Fact]
    public void VerifiedBatchDownloadsEveryFileWithOneCompletionAndRisingProgress()
    {
        // The sizes add up to the byte count checked below: 300000 + 200000 + 100 = 500100.
        var job = m_Fixture.Files(false,
            ("/media/a.bin", Sized("/f/300000/media/a.bin", 300000)),
            ("/media/b.bin", Sized("/f/200000/media/b.bin", 200000)),
            ("/media/c.bin", Sized("/f/100/media/c.bin", 100)));
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal([true], results);
        Assert.Equal(JobState.Finished, job.state);
        Assert.Equal(100, job.lastKnownPercentage());
        Assert.Equal(500100, job.getByteCount());
        Assert.Equal(DownloadServer.Pattern(300000), File.ReadAllBytes(m_Fixture.CacheFile("/media/a.bin").FullName));
        Assert.Equal(DownloadServer.Pattern(100), File.ReadAllBytes(m_Fixture.CacheFile("/media/c.bin").FullName));
        // Progress is reported on a rise, so the same percentage may not come twice.
        AssertStrictlyIncreasing(batch.progress);
        // The lower bound is 1: a value of 0 is not reported.
        Assert.All(batch.progress, percent => Assert.InRange(percent, 1, 100));
        // The sizes were given, so there was nothing to measure.
        Assert.Equal(0, m_Server.Total("HEAD"));
    }

    [Fact]
    public void PermissionIsAskedOnceWithTheTotalOfEveryJobsSizeQueries()
    {
        // The sizes are unknown and come from three HEAD requests over two jobs: 1000 + 2000 + 30
        // = 3030, asked as one total.
        var first = m_Fixture.Files(false, ("/p/a.bin", Sized("/f/1000/p/a.bin", 0)), ("/p/b.bin", Sized("/f/2000/p/b.bin", 0)));
        var second = m_Fixture.Files(false, ("/p/c.bin", Sized("/f/30/p/c.bin", 0)));

        var batch = m_Fixture.Start([first, second], verified: false);
        m_Fixture.Pump(() => batch.confirm is not null, "the permission question");

        Assert.Equal([3030L], batch.asked);
        Assert.Equal(JobState.RequestingPermission, first.state);
        Assert.Equal(0, m_Server.Total("GET"));
        // Lets the host run on without an answer, to show that the batch really waits and does not
        // time out or start by itself within these steps.
        m_Fixture.host.Step(5);
        Assert.Empty(batch.completions);

        batch.confirm!(true);
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");
        Assert.Equal((true, false), batch.Single());
        // The answer must not lead to a second question.
        Assert.Equal([3030L], batch.asked);
        Assert.True(m_Fixture.CacheFile("/p/c.bin").Exists);
    }

    [Fact]
    public void RefusedPermissionAbortsEveryJobAndReportsCanceled()
    {
        var job = m_Fixture.Files(false, ("/r/a.bin", Sized("/f/1000/r/a.bin", 0)));
        // A preferences job has no size to measure, but a refusal covers the whole batch, so it
        // must be aborted too.
        var prefs = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/r")]);

        var batch = m_Fixture.Run([job, prefs], verified: false, answer: false);

        // A refusal is not a failure: success stays true and canceled tells the caller what
        // happened.
        Assert.Equal((true, true), batch.Single());
        Assert.True(job.isAborted());
        Assert.True(prefs.isAborted());
        Assert.Equal(0, m_Server.Total("GET"));
        Assert.False(m_Fixture.CacheFile("/r/a.bin").Exists);
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/json/r")));
    }

    [Fact]
    public void ManagerAbortStopsTransfersAndReportsCanceled()
    {
        // The server sends 1000 bytes, holds, and has 5000 left, which makes the declared size of
        // 6000. The word after /hold is the key for IsHeld and Release.
        var job = m_Fixture.Files(false, ("/x/held.bin", Sized("/hold/abort/1000/5000/x/held.bin", 6000)));

        var batch = m_Fixture.Start([job], verified: true);
        // Waiting for received bytes makes sure that the abort hits a transfer under way, not one
        // that is still to start.
        m_Fixture.Pump(() => m_Server.IsHeld("abort") && job.getDownloadedBytes() > 0, "the transfer to start");
        m_Fixture.manager.abort();
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");
        // Gives late work a chance to end before the disk is checked for leftovers.
        m_Fixture.Settle();

        Assert.Equal((true, true), batch.Single());
        // An aborted job must not count as faulty, or the batch would report failure in place of
        // cancellation.
        Assert.False(job.isFaulty());
        Assert.Empty(m_Fixture.StrayFiles());
    }

    [Fact]
    public void ManagerAbortStillReachesARunningBatchAfterAnotherBatchHasFinished()
    {
        // Two batches overlap on one manager. The held one starts first and is still running when
        // the quick one ends.
        var running = m_Fixture.Files(false, ("/two/held.bin", Sized("/hold/running/1000/5000/two/held.bin", 6000)));
        var quick = m_Fixture.Files(false, ("/two/quick.bin", Sized("/f/100/two/quick.bin", 100)));

        var runningBatch = m_Fixture.Start([running], verified: true);
        m_Fixture.Pump(() => m_Server.IsHeld("running"), "the held transfer to start");
        var quickBatch = m_Fixture.Start([quick], verified: true);
        m_Fixture.Pump(() => quickBatch.completions.Count > 0, "the quick batch's completion");
        Assert.Equal((true, false), quickBatch.Single());
        // The end of the quick batch may take its own jobs off the active list, but not those of
        // the batch still running; otherwise abort would miss them.
        Assert.Contains(running, m_Fixture.manager.activeJobs);

        m_Fixture.manager.abort();
        m_Fixture.Pump(() => runningBatch.completions.Count > 0, "the running batch's completion");
        m_Fixture.Settle();

        Assert.Equal((true, true), runningBatch.Single());
        Assert.True(running.isAborted());
        // The quick job had finished before the abort, so it keeps its state and its file.
        Assert.False(quick.isAborted());
        Assert.True(m_Fixture.CacheFile("/two/quick.bin").Exists);
        Assert.False(m_Fixture.CacheFile("/two/held.bin").Exists);
        Assert.Empty(m_Fixture.manager.activeJobs);
    }

    [Fact]
    public void ManagerAbortCalledAfterEveryBatchEndedLeavesALaterBatchAlone()
    {
        var early = m_Fixture.Files(false, ("/late/a.bin", Sized("/f/10/late/a.bin", 10)));
        m_Fixture.Run([early], verified: true);
        // Nothing is active at this point. The call must leave no lasting mark on the manager that
        // would cancel the next batch.
        m_Fixture.manager.abort();

        var later = m_Fixture.Files(false, ("/late/b.bin", Sized("/f/10/late/b.bin", 10)));
        var batch = m_Fixture.Run([later], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.True(m_Fixture.CacheFile("/late/b.bin").Exists);
    }

    /// <summary>
    /// A job that waits for the permission answer is not yet active, so the manager's abort passes
    /// it by. The batch is still open to an answer and downloads as usual once it is confirmed.
    /// </summary>
    [Fact]
    public void ManagerAbortReachesOnlyJobsClearedToTransfer()
    {
        var waiting = m_Fixture.Files(false, ("/w/a.bin", Sized("/f/1000/w/a.bin", 0)));
        var batch = m_Fixture.Start([waiting], verified: false);
        m_Fixture.Pump(() => batch.confirm is not null, "the permission question");

        m_Fixture.manager.abort();
        Assert.False(waiting.isAborted());

        batch.confirm!(true);
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");
        Assert.Equal((true, false), batch.Single());
    }

    [Fact]
    public void FailedFileAbortsItsSiblingsAndIsDeletedWhileCompletedFilesStay()
    {
        // An old file stands where the failing download should go. The first argument of Files is
        // the overwrite flag, so true makes the job fetch it again, and the failure must then
        // remove the old content too.
        var failing = m_Fixture.CacheFile("/s/failing.bin");
        failing.Directory!.Create();
        File.WriteAllText(failing.FullName, "old content");
        // The three files take different ends: one completes, one is broken off by the server, and
        // one is still running when that happens.
        var job = m_Fixture.Files(true,
            ("/s/done.bin", Sized("/f/4000/s/done.bin", 4000)),
            ("/s/failing.bin", Sized("/hold/fail/1000/1000/s/failing.bin", 2000)),
            ("/s/sibling.bin", Sized("/hold/sibling/1000/9000/s/sibling.bin", 10000)));
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Start([job], verified: true);
        // The job stores its files when its transfers have ended: the first one is only complete.
        m_Fixture.Pump(() => job.GetContentRequests().Any(request => request.url.Contains("/s/done.bin") && request.isDone)
                && m_Server.IsHeld("fail") && m_Server.IsHeld("sibling"),
            "the first file to complete and the others to be under way");
        // The body is in, but it waits in a temporary file until the job's other transfers have
        // ended.
        Assert.False(m_Fixture.CacheFile("/s/done.bin").Exists);
        // Ends the held body 1000 bytes short, which is the failure that the siblings must react
        // to.
        m_Server.Release("fail", finish: false);
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");
        m_Fixture.Settle();

        // The sibling was aborted, but the cause was a failure, so the batch reports failure and
        // not cancellation.
        Assert.Equal((false, false), batch.Single());
        Assert.Equal([false], results);
        Assert.True(job.isAborted());
        Assert.Equal(DownloadServer.Pattern(4000), File.ReadAllBytes(m_Fixture.CacheFile("/s/done.bin").FullName));
        // One path is left: the old failing.bin is gone, the sibling never got its file, and no
        // temporary file remains.
        Assert.Equal([Path.Combine(DownloadFixture.AppId, "s", "done.bin")], m_Fixture.StrayFiles());
        // A stamp under the URL marks a file as stored, so it may exist for done.bin and for
        // neither of the others.
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/f/4000/s/done.bin")));
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/hold/fail/1000/1000/s/failing.bin")));
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/hold/sibling/1000/9000/s/sibling.bin")));
    }

    /// <summary>
    /// Stops the job at two points: first with one body in and one held, then with both bodies in
    /// and the stamps blocked. At neither point may the batch complete or report 100, because that
    /// would announce files that are not yet fully stored.
    /// </summary>
    [Fact]
    public void FilesReplaceTheOldOnesAndAreStampedOnlyOnceEveryTransferOfTheirJobHasEndedAndOnlyThenIsProgressFull()
    {
        var old = m_Fixture.CacheFile("/w/quick.bin");
        old.Directory!.Create();
        File.WriteAllText(old.FullName, "old content");
        var job = m_Fixture.Files(true,
            ("/w/quick.bin", Sized("/f/4000/w/quick.bin", 4000)),
            ("/w/held.bin", Sized("/hold/late/1000/1000/w/held.bin", 2000)));
        // Kept in an array before the start, so the test can watch the very requests that the
        // batch will send.
        var requests = job.GetContentRequests().ToArray();
        var quick = requests.Single(request => request.url.Contains("/w/quick.bin"));

        var batch = m_Fixture.Start([job], verified: true);
        m_Fixture.Pump(() => quick.isDone && m_Server.IsHeld("late") && batch.progress.Count > 0, "the quick file's body and the other's first half");
        // Extra steps in which a too early replacement of the old file would show.
        m_Fixture.host.Step(3);
        Assert.Equal("old content", File.ReadAllText(old.FullName));
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/f/4000/w/quick.bin")));

        // The store is held, so the job's files wait for their stamps with every byte in.
        using var storeHeld = new ManualResetEventSlim();
        using var storeReleased = new ManualResetEventSlim();
        // Runs on another thread, since it blocks inside WriteTogether and the test thread has to
        // go on pumping. While it sits there, the job's own writes to the store have to wait.
        var holder = Task.Run(() => m_Fixture.preferences.WriteTogether(() =>
        {
            storeHeld.Set();
            storeReleased.Wait();
        }));
        try
        {
            // The store must be held before the last transfer is let go; otherwise the stamps
            // could be written first and the check would prove nothing.
            storeHeld.Wait();
            m_Server.Release("late", finish: true);
            m_Fixture.Pump(() => requests.All(request => request.isDone), "every body");
            m_Fixture.host.Step(5);
            // Every one of the 6000 bytes has arrived, but without the stamps the job is not done.
            Assert.False(job.isDone());
            Assert.Empty(batch.completions);
            Assert.All(batch.progress, percent => Assert.InRange(percent, 1, 99));
            // Progress stops at 99 with the bytes complete; the last percent stands for the
            // storing.
            Assert.Equal(99, batch.progress[^1]);
        }
        finally
        {
            // Sits in finally so that a failed check cannot leave the holder blocked. The task
            // must also end before the two events are disposed at the end of the method.
            storeReleased.Set();
            holder.Wait();
        }
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");

        Assert.Equal((true, false), batch.Single());
        Assert.Equal(100, batch.progress[^1]);
        Assert.Equal(DownloadServer.Pattern(4000), File.ReadAllBytes(m_Fixture.CacheFile("/w/quick.bin").FullName));
        Assert.Equal(2000, m_Fixture.CacheFile("/w/held.bin").Length);
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/f/4000/w/quick.bin")));
        // A stored file is stamped under two keys, its URL and its full path on disk. The line
        // before checks the first kind and this one the second.
        Assert.True(m_Fixture.preferences.HasKey(m_Fixture.CacheFile("/w/held.bin").FullName));
        Assert.Equal([Path.Combine(DownloadFixture.AppId, "w", "held.bin"), Path.Combine(DownloadFixture.AppId, "w", "quick.bin")],
            m_Fixture.StrayFiles());
    }

    /// <summary>
    /// An abort ends the running transfers, but a body that is already complete is not thrown away:
    /// it is moved and stamped, and only then does the batch report its cancellation.
    /// </summary>
    [Fact]
    public void ManagerAbortStillStoresTheFilesThatHadArrivedWholeBeforeTheBatchReportsCanceled()
    {
        var job = m_Fixture.Files(true,
            ("/a/done.bin", Sized("/f/3000/a/done.bin", 3000)),
            ("/a/held.bin", Sized("/hold/stopped/1000/1000/a/held.bin", 2000)));
        var done = job.GetContentRequests().Single(request => request.url.Contains("/a/done.bin"));

        var batch = m_Fixture.Start([job], verified: true);
        m_Fixture.Pump(() => done.isDone && m_Server.IsHeld("stopped"), "the first file's body and the other's first half");
        m_Fixture.manager.abort();
        // Checked without a pump in between: after the abort the job still has done.bin to store,
        // so it cannot be done yet.
        Assert.False(job.isDone());
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");
        m_Fixture.Settle();

        Assert.Equal((true, true), batch.Single());
        // The body cut off by the abort does not make the job faulty.
        Assert.False(job.isFaulty());
        Assert.Equal(DownloadServer.Pattern(3000), File.ReadAllBytes(m_Fixture.CacheFile("/a/done.bin").FullName));
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/f/3000/a/done.bin")));
        // The file stopped at 1000 of 2000 bytes gets no stamp, and the list below shows that it
        // left nothing on disk.
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/hold/stopped/1000/1000/a/held.bin")));
        Assert.Equal([Path.Combine(DownloadFixture.AppId, "a", "done.bin")], m_Fixture.StrayFiles());
    }

    [Fact]
    public void AFileThatCannotBeMovedIntoPlaceFailsItsJobWithoutAStampWhileItsSiblingIsStored()
    {
        // A folder under the file's name, with something in it, cannot be replaced by the file.
        var blocked = m_Fixture.CacheFile("/b/blocked.bin");
        // Both transfers succeed here, so the failure comes from the storing step alone.
        Directory.CreateDirectory(blocked.FullName);
        File.WriteAllText(Path.Combine(blocked.FullName, "keep"), "");
        var job = m_Fixture.Files(true,
            ("/b/blocked.bin", Sized("/f/500/b/blocked.bin", 500)),
            ("/b/fine.bin", Sized("/f/600/b/fine.bin", 600)));
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        Assert.Equal([false], results);
        // The last percent is held back until the files are stored, so a job that cannot store one
        // must not reach it.
        Assert.DoesNotContain(100, batch.progress);
        // Neither of the two stamp keys may exist, or the file would be recorded as downloaded.
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/f/500/b/blocked.bin")));
        Assert.False(m_Fixture.preferences.HasKey(blocked.FullName));
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/f/600/b/fine.bin")));
        // The folder and its content stay untouched, the sibling is in place, and the body that
        // could not be moved is removed.
        Assert.Equal([Path.Combine(DownloadFixture.AppId, "b", "blocked.bin", "keep"), Path.Combine(DownloadFixture.AppId, "b", "fine.bin")],
            m_Fixture.StrayFiles());
    }

    [Fact]
    public void ABodyLostBeforeItsJobStoresItFailsTheJobAndLeavesNeitherTheOldFileNorAStamp()
    {
        var old = m_Fixture.CacheFile("/l/lost.bin");
        old.Directory!.Create();
        File.WriteAllText(old.FullName, "old content");
        // The two files lie in different folders, so the search for a temporary file in the folder
        // of lost.bin finds exactly one and Single does not throw.
        var job = m_Fixture.Files(true,
            ("/l/lost.bin", Sized("/f/700/l/lost.bin", 700)),
            ("/k/held.bin", Sized("/hold/keep/500/500/k/held.bin", 1000)));
        var lost = job.GetContentRequests().Single(request => request.url.Contains("/l/lost.bin"));

        var batch = m_Fixture.Start([job], verified: true);
        m_Fixture.Pump(() => lost.isDone && m_Server.IsHeld("keep"), "the first body and the other's first half");
        // Takes the finished body away while the job still waits for held.bin, so the loss comes
        // to light only when the job tries to store it.
        File.Delete(Directory.GetFiles(old.DirectoryName!, "*" + TemporaryDownloadFile.Suffix).Single());
        m_Server.Release("keep", finish: true);
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");

        Assert.Equal((false, false), batch.Single());
        // FileInfo keeps the state from its first read. Reading Exists earlier in this test would
        // call for a Refresh here.
        Assert.False(old.Exists);
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/f/700/l/lost.bin")));
        // The loss of one body does not stop the job from storing and stamping the other.
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/hold/keep/500/500/k/held.bin")));
        Assert.Equal([Path.Combine(DownloadFixture.AppId, "k", "held.bin")], m_Fixture.StrayFiles());
    }

    [Theory]
    [InlineData("/drop/100000/d/file.bin")]
    [InlineData("/status/500/d/file.bin")]
    [InlineData("/status/404/d/file.bin")]
    public void FailedTransferLeavesNoFileAndNoDownloadTime(string path)
    {
        // The size is given, so no size query can fail first and the error comes from the GET
        // itself.
        var job = m_Fixture.Files(true, ("/d/file.bin", Sized(path, 100000)));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        Assert.Empty(m_Fixture.StrayFiles());
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url(path)));
        // The second key, the path on disk, must be missing too.
        Assert.False(m_Fixture.preferences.HasKey(m_Fixture.CacheFile("/d/file.bin").FullName));
    }

    [Fact]
    public void WithoutNetworkEveryTransferFailsAtOnce()
    {
        // Set before the jobs are built and started, so no request reaches the server, as the GET
        // count of 0 shows.
        m_Fixture.simulator.SetNetwork(NetworkReachability.NotReachable);
        var files = m_Fixture.Files(false, ("/o/a.bin", Sized("/f/10/o/a.bin", 10)));
        var answers = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/o")]);

        var batch = m_Fixture.Run([files, answers], verified: true);

        // A missing network counts as failure, not as cancellation.
        Assert.Equal((false, false), batch.Single());
        Assert.Equal(0, m_Server.Total("GET"));
        Assert.Empty(m_Fixture.StrayFiles());
    }

    [Fact]
    public void SizeQueriesWithoutContentLengthStillFetchTheFileAndTheAnswers()
    {
        // The HEAD request succeeds but tells no length, so the size stays 0 after the query.
        var files = m_Fixture.Files(false, ("/n/a.bin", Sized("/nolength/500/n/a.bin", 0)));
        var results = new List<bool>();
        files.ResultCallback = (_, ok) => results.Add(ok);
        var answers = new PreferencesJob(m_Fixture.manager, [m_Server.Uri("/json/n")]);

        var batch = m_Fixture.Run([files, answers], verified: false);

        Assert.True(batch.Single() == (true, false), string.Join("\n", m_Fixture.host.LogSink.messages));
        // The known sizes add up to 0, so there is no amount to ask about and the batch goes on
        // without a question, although it is not verified.
        Assert.Empty(batch.asked);
        Assert.Equal([true], results);
        // The byte count keeps to what was known beforehand; the 500 bytes that arrive do not
        // change it.
        Assert.Equal(0, files.getByteCount());
        Assert.Equal(DownloadServer.Pattern(500), File.ReadAllBytes(m_Fixture.CacheFile("/n/a.bin").FullName));
        Assert.True(m_Fixture.preferences.HasKey(m_Server.Url("/nolength/500/n/a.bin")));
        Assert.Equal(1, m_Server.Count("HEAD", "/nolength/500/n/a.bin"));
        Assert.Equal(1, m_Server.Count("GET", "/nolength/500/n/a.bin"));
        // A preferences job writes no file: it keeps the answer's text under the request's URL.
        Assert.Equal("{\"name\":\"n\"}", m_Fixture.preferences.GetString(m_Server.Url("/json/n")));
    }

    /// <summary>
    /// 405 and 501 say that the server does not support HEAD, not that the file is missing. They
    /// are treated as an unknown size, unlike 404 or 500, which abort the job.
    /// </summary>
    [Theory]
    [InlineData(405)]
    [InlineData(501)]
    public void ASizeQueryTheServerDoesNotDoLeavesTheSizeUnknownAndTheFileIsStillFetched(int headStatus)
    {
        var path = $"/gethead/{headStatus}/700/h/a.bin";
        var files = m_Fixture.Files(false, ("/h/a.bin", Sized(path, 0)));
        var results = new List<bool>();
        files.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Run([files], verified: false);

        Assert.True(batch.Single() == (true, false), string.Join("\n", m_Fixture.host.LogSink.messages));
        Assert.Empty(batch.asked);
        Assert.Equal([true], results);
        Assert.Equal(1, m_Server.Count("GET", path));
        Assert.Equal(DownloadServer.Pattern(700), File.ReadAllBytes(m_Fixture.CacheFile("/h/a.bin").FullName));
    }

    /// <summary>
    /// The file is there and overwrite is off, so the job has no request to send and ends within
    /// Start. The 4 bytes of "kept" do not match the declared size of 10, yet the file stays: its
    /// presence decides, not its length.
    /// </summary>
    [Fact]
    public void JobWithNothingToTransferFinishesDuringSend()
    {
        var existing = m_Fixture.CacheFile("/e/present.bin");
        existing.Directory!.Create();
        File.WriteAllText(existing.FullName, "kept");
        var job = m_Fixture.Files(false, ("/e/present.bin", Sized("/f/10/e/present.bin", 10)));
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Start([job], verified: false);

        Assert.True(job.isDone());
        Assert.Equal(100, job.lastKnownPercentage());
        Assert.Equal([true], results);
        // The job is done at once, but the batch may need one more step to report its completion.
        m_Fixture.host.Step();
        Assert.Equal((true, false), batch.Single());
        Assert.Equal("kept", File.ReadAllText(existing.FullName));
        Assert.Equal(0, m_Server.Total("GET") + m_Server.Total("HEAD"));
    }

    /// <summary>
    /// With the batch already verified, a failed size query still aborts the job before its GET.
    /// The batch then reads as canceled, not failed.
    /// </summary>
    [Fact]
    public void FailedSizeQueryInVerifiedBatchAbortsItsJobWithTheErrorLine()
    {
        var job = m_Fixture.Files(false, ("/h/missing.bin", Sized("/status/404/h/missing.bin", 0)));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, true), batch.Single());
        Assert.True(m_Fixture.host.LogSink.Contains($"HTTP/1.1 404 Not Found: {m_Server.Url("/status/404/h/missing.bin")}:HEAD", LogLevel.Error));
        Assert.Equal(0, m_Server.Total("GET"));
    }

    /// <summary>
    /// The broken job is aborted and adds nothing to the total, so the question names 700 bytes.
    /// The batch as a whole reports canceled because of that one job, although the good file has
    /// arrived.
    /// </summary>
    [Fact]
    public void FailedSizeQueryInBatchAwaitingPermissionLetsTheOtherJobsGoOn()
    {
        var broken = m_Fixture.Files(false, ("/h/missing.bin", Sized("/status/500/h/missing.bin", 0)));
        var good = m_Fixture.Files(false, ("/h/good.bin", Sized("/f/700/h/good.bin", 0)));

        var batch = m_Fixture.Run([broken, good], verified: false, answer: true);

        Assert.Equal([700L], batch.asked);
        Assert.Equal((true, true), batch.Single());
        Assert.True(m_Fixture.CacheFile("/h/good.bin").Exists);
    }

    /// <summary>
    /// Calls yieldBatch directly in order to leave out the callback that asks for permission.
    /// Without a confirmed answer nothing may be transferred, so the batch counts as canceled even
    /// though the size is known.
    /// </summary>
    [Fact]
    public void NotVerifiedBatchWithoutAnyoneToAskIsRefused()
    {
        var job = m_Fixture.Files(false, ("/q/a.bin", Sized("/f/10/q/a.bin", 10)));
        var batch = new DownloadFixture.Batch();
        m_Fixture.manager.StartCoroutine(m_Fixture.manager.yieldBatch([job], false, (d, c) => batch.completions.Add((d, c))));
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");

        Assert.Equal((true, true), batch.Single());
        Assert.Equal(0, m_Server.Total("GET"));
    }

    /// <summary>
    /// Compares each value with the one before it, so 40, 40 fails as well as 40, 39. A list with
    /// fewer than two values passes.
    /// </summary>
    private static void AssertStrictlyIncreasing(List<int> values)
    {
        for (var i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] > values[i - 1], $"progress went {values[i - 1]} then {values[i]}");
        }
    }
}
