using System.Collections;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): code-module loading.
public partial class HotUpdateBoot
{
    protected IEnumerator LoadGameDll() => throw new NotImplementedException();

    public static bool HasHotupdateDll() => throw new NotImplementedException();
}
