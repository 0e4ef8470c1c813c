namespace Nimbus.Framework;

/// <summary>The kinds of build and their numbers. Every number below <see cref="LOCAL_MAX"/> is a local build.</summary>
public static class AppTypeCS
{
    public const int LOCAL_TEST = 1;
    public const int LOCAL_STABLE = 2;
    public const int LOCAL_BANSHU = 3;
    public const int LOCAL_CNTEST = 4;
    public const int LOCAL_GTEST = 5;
    public const int LOCAL_WHITE = 6;
    public const int LOCAL_PVT_TEST = 7;
    public const int LOCAL_TEST_iOS = 8;
    public const int LOCAL_MAX = 30;
    public const int CNTEST_NO_SDK = 101;
    public const int REMOTE = 103;
    public const int CNTEST = 1001;
    public const int BANSHU = 1002;
    public const int GTEST = 1003;
    public const int CNPVT_TEST = 1004;
    public const int CN_APPLE_TEST = 2001;
    public const int CN_APPLE_BETA = 2002;
    public const int CN_ANDROID_RELEASE = 10001;
    public const int CN_PVT_RELEASE = 10003;
    public const int CN_INNER_BETA = 10103;
    public const int CN_APPLE_RELEASE = 20001;
    public const int GOOGLE = 50001;
}
