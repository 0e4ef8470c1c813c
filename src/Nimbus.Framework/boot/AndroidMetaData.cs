using Nimbus.Engine;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework;

/// <summary>The build metadata of the host application's manifest on Android.</summary>
public sealed class AndroidMetaData : IMetaData
{
    private IHostObject? _metaData;
    private bool loaded;

    public void loadMetaData()
    {
        if (loaded)
            return;
        loaded = true;
        try
        {
            IHostApplication host = AndroidUtil.Host;
            IHostObject activity = host.GetCurrentActivity();
            IHostObject packageManager = activity.Call<IHostObject>("getPackageManager");
            int flag = host.GetStatic<int>("android.content.pm.PackageManager", "GET_META_DATA");
            IHostObject info = packageManager.Call<IHostObject>("getApplicationInfo", Application.identifier, flag);
            _metaData = info.Get<IHostObject>("metaData");
        }
        catch (Exception e)
        {
            MyLog.LogError("InitMeta Error:" + e.Message);
        }
    }

    public int GetMetaInt(string metaName)
    {
        if (_metaData == null)
            return 0;
        try
        {
            int value = _metaData.Call<int>("getInt", metaName);
            MyLog.Log("GetMetaValue:" + metaName + "__" + value);
            return value;
        }
        catch (Exception e)
        {
            MyLog.LogError("GetMetaValueInt error:" + e.Message + "," + metaName);
            return 0;
        }
    }

    public string GetMetaString(string metaName)
    {
        if (_metaData == null)
            return "";
        try
        {
            string? value = _metaData.Call<string>("getString", metaName);
            MyLog.Log("GetMetaString:" + metaName + "=" + IMetaData.Loggable(metaName, value));
            return value ?? "";
        }
        catch (Exception e)
        {
            MyLog.LogError("GetMetaString error:" + e.Message + "," + metaName);
            return "";
        }
    }
}
