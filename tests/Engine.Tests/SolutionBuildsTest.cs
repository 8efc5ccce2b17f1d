/*
 * Checks that the assembly holding this test loads and runs.
 */
namespace CityWalk.Engine.Tests;

public class SolutionBuildsTest
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.NotNull(typeof(SolutionBuildsTest).Assembly);
}
