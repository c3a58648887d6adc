using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Demo;

/// <summary>
/// The game's servers for the demo: the remote configuration and the version list, served from a folder
/// on 127.0.0.1 at a free port while the player runs.
/// </summary>
internal sealed class DemoServer : IAsyncDisposable
{
    public const string CONFIG_NAME = "remote_config.dis";
    public const string VERSION_LIST = "version.dis";

    private readonly WebApplication m_App;

    private DemoServer(WebApplication app, string baseUrl)
    {
        m_App = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string RemoteConfigUrl => BaseUrl + "/" + CONFIG_NAME;

    /// <summary>Writes the server's files for <paramref name="version"/> into <paramref name="folder"/> and serves them.</summary>
    public static async Task<DemoServer> StartAsync(string folder, string version)
    {
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            ServeUnknownFileTypes = true,
        });
        await app.StartAsync();
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        File.WriteAllText(Path.Combine(folder, VERSION_LIST), version + "\n");
        File.WriteAllText(Path.Combine(folder, CONFIG_NAME), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["download_version_url"] = baseUrl + "/" + VERSION_LIST,
            ["download_patch_url"] = baseUrl + "/patch",
            ["download_patch_urls"] = new[] { baseUrl + "/patch" },
            ["announcement_file"] = baseUrl + "/announcement.txt",
            ["force_version"] = version,
            ["web_download_url"] = baseUrl + "/",
        }));
        return new DemoServer(app, baseUrl);
    }

    public async ValueTask DisposeAsync() => await m_App.DisposeAsync();
}
