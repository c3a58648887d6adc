namespace HotUpdate;

// STUB (temporary, replaced by its owner): remote configuration and version list.
public partial class HotUpdateConfig
{
    public string TryGetRemoteCfg(string key, bool log) => throw new NotImplementedException();
}
