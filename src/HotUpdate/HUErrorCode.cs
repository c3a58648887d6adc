namespace HotUpdate;

/// <summary>Error codes of downloads, digest checks and the boot; callers compare the numbers.</summary>
public class HUErrorCode
{
    public const int E_OK = 0;
    public const int E_CLOSE_FAIL = 100;
    public const int E_HTTP_CONN_FAIL = 101;
    public const int E_HTTP_DISCONNECT = 102;
    public const int E_HTTP_HEADER_FAIL = 103;
    public const int E_DATA_ERROR = 104;
    public const int E_MD5_FAILED = 105;
    public const int E_VERSION_LOW = 106;
}
