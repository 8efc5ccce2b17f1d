namespace CityWalk.RouteService.Tests.Support;

/// <summary>The services with a bucket that takes unsigned uploads (Storage:AllowAnonymousWrites, no credentials).</summary>
public sealed class AnonymousWritesFixture : ServiceFixture
{
    protected override void Configure(RouteServiceOptions options) => options.Storage.AllowAnonymousWrites = true;
}
