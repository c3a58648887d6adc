using System.Collections;
using Engine;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): persistent folder access and bundle loading.
public partial class HotUpdateUtil
{
    public static string? LoadTextInFile(string fileName) => throw new NotImplementedException();

    public static byte[]? LoadBytesInFile(string fileName) => throw new NotImplementedException();

    public static IEnumerator LoadResPackInCo(string abName, Action<Bundle?>? callback, ulong headSize) => throw new NotImplementedException();

    public static ulong GetHeadOffset() => throw new NotImplementedException();

    public static void ClearPersist() => throw new NotImplementedException();

    public static void TryDeleteFileOrFolder(string path) => throw new NotImplementedException();
}
