namespace HotUpdate;

/// <summary>The launcher's static file, download, digest and unpacking operations; split by concern over partial files.</summary>
public partial class HotUpdateUtil
{
}
