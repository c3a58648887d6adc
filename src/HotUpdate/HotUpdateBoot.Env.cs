using System.Collections;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): the environment phase.
public partial class HotUpdateBoot
{
    public IEnumerator InitEnv() => throw new NotImplementedException();
}
