using System.Text.Json.Nodes;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): client configuration and version files.
public partial class HotUpdateConfig
{
    public bool InitVersions() => throw new NotImplementedException();

    public JsonNode? TryGetClientCfg(string key) => throw new NotImplementedException();
}
