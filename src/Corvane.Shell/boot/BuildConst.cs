namespace Corvane;

/// <summary>Values that change from build to build.</summary>
public static class BuildConst
{
    public const string APP_VERSION = "3.8.2";
    public const int QV_CODE = 1;
    public const bool OPEN_DEBUG = false;
    public const string RELEASE_SERVER_NAME = "FORMAL_SERVER";
}
