using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Demo;

/// <summary>
/// The game's servers for the demo: what <see cref="DemoServerContent"/> publishes, served from a folder
/// on 127.0.0.1 at a free port while the player runs. Patch archives go out at a limited rate, so that a
/// person can watch their download on the loading screen.
/// </summary>
internal sealed class DemoServer : IAsyncDisposable
{
    /// <summary>About four seconds for each patch archive of the demo.</summary>
    public const int PATCH_BYTES_PER_SECOND = 1536 * 1024;

    private readonly WebApplication m_App;

    private DemoServer(WebApplication app, string baseUrl, string folder)
    {
        m_App = app;
        BaseUrl = baseUrl;
        Folder = folder;
    }

    public string BaseUrl { get; }

    /// <summary>Where the served files are.</summary>
    public string Folder { get; }

    public string RemoteConfigUrl => BaseUrl + "/" + DemoServerContent.CONFIG_NAME;

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>Writes the server's files into <paramref name="folder"/> and serves them.</summary>
    /// <param name="sourceFolder">Where the demo was built, with the patched code modules and the new package.</param>
    /// <param name="patchBytesPerSecond">The rate of each patch archive transfer; null for no limit.</param>
    /// <param name="port">The port to serve at; 0 for a free one.</param>
    public static async Task<DemoServer> StartAsync(string folder, string sourceFolder, int? patchBytesPerSecond = PATCH_BYTES_PER_SECOND, int port = 0)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        if (patchBytesPerSecond is { } rate)
            app.Use((context, next) => IsPatchArchive(context.Request.Path) ? ThrottledStream.Serve(context, next, rate) : next(context));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // A port already taken, for one.
            await app.DisposeAsync();
            throw;
        }
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        DemoServerContent.Write(folder, baseUrl, sourceFolder);
        DemoNewPackage.Write(folder, baseUrl, sourceFolder);
        return new DemoServer(app, baseUrl, folder);
    }

    private static bool IsPatchArchive(PathString path)
        => path.StartsWithSegments("/" + DemoServerContent.PATCH_FOLDER) && path.Value!.EndsWith(".zip", StringComparison.Ordinal);

    public async ValueTask DisposeAsync() => await m_App.DisposeAsync();
}
