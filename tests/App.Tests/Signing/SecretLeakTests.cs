/*
 * Runs signed transfers against a local bucket and searches what they wrote for the secret, the
 * signature and the authorization header. The engine log is read from the fixture's sink, and a
 * second sink shares one writer with the redirected console. The bucket makes a new secret per
 * start, so a match can only come from this run.
 */
using CityWalk.App.Tests.Downloads;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.DownloadManagement.Structs;

namespace CityWalk.App.Tests.Signing;

/// <summary>What a whole signed session writes, to the engine log and the console, holds no secret.</summary>
[Collection(ConsoleCapture.Name)]
public class SecretLeakTests
{
    [Fact]
    public async Task A_signed_download_and_upload_log_neither_the_secret_nor_a_signature()
    {
        await using var bucket = await SignedBucket.StartAsync();
        var console = new StringWriter();
        // Console writers are process-wide, so the old ones are kept for the finally block.
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            using var phone = new DownloadFixture();
            phone.host.Engine.Log.AddSink(new ConsoleLogSink(console));
            // The signer's diagnostics are debug entries, so the search below covers what a
            // session writes at the Info threshold.
            Assert.Equal(LogLevel.Info, phone.host.Engine.Log.minimumLevel);
            phone.manager.m_AWSIdentity = bucket.Identity();
            var manifest = phone.CacheFile("/releases/1/Android/Android");
            var local = new FileInfo(Path.Combine(phone.dataDirectory, "up.txt"));
            File.WriteAllText(local.FullName, "upload");
            List<Job> jobs =
            [
                new StreamToStorageJob(phone.manager,
                    new Dictionary<FileInfo, UriWrapper> { [manifest] = new(bucket.ObjectUrl("releases/1/Android/Android"), 0) }, true, null, null),
                new AssetBundleJob(phone.manager,
                    new Dictionary<UriWrapper, Hash128> { [new(bucket.ObjectUrl("releases/1/Android/missing"), 0)] = Hash128.Parse("0123456789abcdef0123456789abcdef") },
                    false, false, null, null),
                new PostFileJob(phone.manager, [new UploadDefinition(local, "uploads/up.txt")], null, null),
            ];

            phone.Run(jobs, verified: true);

            // These two checks keep the search meaningful: a signed request did succeed, and the
            // log did receive messages. Without them, an idle session would pass.
            Assert.True(File.Exists(manifest.FullName));
            Assert.NotEmpty(phone.host.LogSink.messages);
            var everything = string.Join("\n", phone.host.LogSink.messages) + "\n" + console;
            Assert.DoesNotContain(bucket.secret, everything, StringComparison.Ordinal);
            Assert.DoesNotContain("Signature=", everything, StringComparison.Ordinal);
            Assert.DoesNotContain("Authorization", everything, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }
}

/// <summary>
/// While a test holds the redirected console, output from tests running beside it would land in the
/// same writer, so this collection runs without parallel neighbours.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCapture
{
    public const string Name = "console capture";
}
