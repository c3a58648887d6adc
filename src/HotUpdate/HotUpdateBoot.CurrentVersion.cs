namespace HotUpdate;

// STUB (temporary, replaced by its owner): choice of the current version.
public partial class HotUpdateBoot
{
    public void CheckCurrentVersion() => throw new NotImplementedException();
}
