using System.Collections;
using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;
using Nimbus.Framework.Net;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Script;

namespace Nimbus.Framework.Boot;

// From the accepted directory on: the long-lived managers.
public partial class Main
{
    private static readonly string[] FixedSceneObjects = { "Cameras", "Root", "EventSystem", "Sounds" };

    public void DelayBegin() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(0.1f);
        TapDBManager.InitTapDB();
        InitManagers();
    }

    public void InitManagers()
    {
        DontDestroyOnLoad(gameObject);
        foreach (string name in FixedSceneObjects)
        {
            var fixedObject = GameObject.Find(name);
            if (fixedObject != null) DontDestroyOnLoad(fixedObject);
        }

        gameObject.AddComponent<ResourceManager>();
        gameObject.AddComponent<AssetsLoader>();
        gameObject.AddComponent<NetworkManager>();
        gameObject.AddComponent<PoolManager>();
        gameObject.AddComponent<TickManager>();
        gameObject.AddComponent<PackageResLoadManager>().InitLocal();
        if (!AppConst.disablePing)
        {
            var ping = gameObject.AddComponent<PingManager>();
            if (gates.Count > 0)
            {
                ping.SetGates(gates);
                ping.StartConnect();
            }
        }
        ThinkingDataManager.StartupEvent("init_managers_ok");
        PublisherSdk.Event(PublisherSdk.GameInitSuccess);
    }
}
