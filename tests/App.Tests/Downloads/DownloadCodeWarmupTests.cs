using Quillon.NetworkingToolkit.DownloadManagement;

namespace CityWalk.App.Tests.Downloads;

public sealed class DownloadCodeWarmupTests
{
    [Fact]
    public async Task The_download_code_is_compiled_once_per_process_and_each_of_its_methods_compiles()
    {
        var warmup = DownloadCodeWarmup.Start();

        Assert.Same(warmup, DownloadCodeWarmup.Start());
        // A method that cannot be compiled ahead would fault the task and leave the rest cold.
        Assert.True(await warmup > 100, "the jobs, their manager and the web requests have well over a hundred methods");
    }
}
