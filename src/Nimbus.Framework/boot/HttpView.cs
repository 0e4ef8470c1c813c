using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.Boot;

/// <summary>
/// The development server chooser of test builds: picks the server family (app type) before the
/// server directory is fetched.
/// </summary>
public sealed class HttpView : MonoBehaviour
{
    /// <summary>Where the chooser sits below the scene object "Root".</summary>
    public const string ScenePath = "UICanvas/RootForward/HttpView";
    public const string IndexPrefKey = "server_apptype_index";

    public Dropdown? dropdown;
    public Dictionary<string, int> distMap = new();
    public List<string> serverNames = new();
    private Action? _callback;
    private bool _isSetUp;

    private readonly HashSet<string> cnServers = new(StringComparer.Ordinal);

    /// <summary>The local servers come from the build settings, in their order.</summary>
    public HttpView()
    {
        foreach (var (label, appType, isCN) in BuildSettings.Current.LocalServers)
        {
            distMap[label] = appType;
            serverNames.Add(label);
            if (isCN) cnServers.Add(label);
        }
    }

    public void Show(Action callback)
    {
        if (_isSetUp) return;
        _isSetUp = true;
        _callback = callback;

        var develop = transform.Find("Develop")?.gameObject;
        var gtest = transform.Find("GTest")?.gameObject;
        var cntest = transform.Find("CNTest")?.gameObject;
        develop?.SetActive(false);
        gtest?.SetActive(false);
        cntest?.SetActive(false);
        if (AppInfoCS.isLocal())
        {
            develop?.SetActive(true);
            InitDropDown();
        }
        else if (AppInfoCS.isGTest()) gtest?.SetActive(true);
        else if (AppInfoCS.isCNTest()) cntest?.SetActive(true);

        Wire("Develop/btn_CNTest", AppTypeCS.CNTEST_NO_SDK);
        Wire("Develop/btn_RemoteWork", AppTypeCS.REMOTE);
        Wire("GTest/btn_googleTest", AppTypeCS.GTEST);
        Wire("GTest/btn_google", AppTypeCS.GOOGLE);
        Wire("CNTest/btn_CNTest", AppTypeCS.CNTEST);
        Wire("CNTest/btn_CNRelease", AppTypeCS.CN_ANDROID_RELEASE);
        Wire("CNTest/btn_CNPvtTest", AppTypeCS.CNPVT_TEST);
        Wire("CNTest/btn_CNPvtRelease", AppTypeCS.CN_PVT_RELEASE);
        Button("Develop/btn_local")?.onClick.AddListener(OnLocal);
    }

    private Button? Button(string path) => transform.Find(path)?.GetComponent<Button>();

    private void Wire(string path, int appType)
    {
        Button(path)?.onClick.AddListener(() =>
        {
            AppInfoCS.appType = appType;
            PickDirectoryAgain();
            Close();
        });
    }

    private void OnLocal()
    {
        if (AppInfoCS.appType == AppTypeCS.LOCAL_BANSHU)
        {
            AppInfoCS.isCNValue = true;
            PickDirectoryAgain();
        }
        else if (AppInfoCS.appType == AppTypeCS.LOCAL_WHITE)
        {
            PickDirectoryAgain();
        }
        Close();
    }

    private static void PickDirectoryAgain()
    {
        AppInfoCS.firstHttpIndex = 0;
        AppInfoCS.AutoSetFirstHttp();
        AppInfoCS.ChangeFirstHttp();
    }

    private void Close()
    {
        gameObject.SetActive(false);
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public void InitDropDown()
    {
        dropdown = transform.Find("Develop/Dropdown")?.GetComponent<Dropdown>();
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(serverNames);
        dropdown.onValueChanged.AddListener(onDropdownChange);
        int index = Math.Clamp(PlayerPrefs.GetInt(IndexPrefKey, 0), 0, serverNames.Count - 1);
        dropdown.value = index;
        // Selecting the entry that is already selected raises no change.
        if (index == 0) onDropdownChange(0);
    }

    public void onDropdownChange(int value)
    {
        if (value < 0 || value >= serverNames.Count) return;
        string label = serverNames[value];
        AppInfoCS.appType = distMap[label];
        PlayerPrefs.SetInt(IndexPrefKey, value);
        PlayerPrefs.Save();
        AppInfoCS.isCNValue = cnServers.Contains(label);
        MyLog.Log("内网切换appType =" + AppInfoCS.appType);
    }
}
