using Pictavo.ContentService;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>One running service over one test pack, shared by tests that change neither.</summary>
public sealed class ContentServiceFixture : IAsyncLifetime
{
    public ServiceTestPack Pack { get; } = new();
    public ContentServiceHost Host { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ContentServiceHost.StartAsync(new ContentServiceOptions { ContentRoot = Pack.Root });
        Client = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Pack.Dispose();
    }
}
