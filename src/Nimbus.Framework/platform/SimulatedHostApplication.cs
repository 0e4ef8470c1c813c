using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform.Analytics;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The desktop stand-in for the Android host application. Its metadata bundle, application identifier,
/// the answers of value-returning activity methods and the results it reports for void calls come from a
/// profile file:
/// <code>{ "identifier": "...", "metaData": { "appType": 1, ... }, "answers": { "methodName": "text", "getSDKType": 1 },
///   "battery": { "charge_counter": µAh, "current_now": µA, "capacity": percent, "voltage": mV },
///   "resultDelay": seconds,
///   "results": { "init": [ { "call": "CallInitFail", "data": { "code": "1", "msg": "..." } }, { "call": "CallInitSuccess" } ],
///                "login": { "call": "CallLoginSuccess", "data": { "token": "..." }, "delay": seconds },
///                "logout": { "throw": "description" } } }</code>
/// A void call with results reports the next one of its list (the last one again once the list is used
/// up) to the listener object named by "setGameObjectName", after the delay, on the main thread by
/// message to that scene object; "data" is sent as its JSON text, or as it stands when it is a text.
/// Void calls are recorded in <see cref="Calls"/> and <see cref="Sent"/>.
/// </summary>
public sealed class SimulatedHostApplication : IHostApplication
{
    public const string ProfilePath = "game/config/profiles/android.json";

    private const string PackageManagerClass = "android.content.pm.PackageManager";
    private const int GetMetaDataFlag = 128;

    private readonly IJsonNode? metaData;
    private readonly IJsonNode? answers;
    private readonly IJsonNode? battery;
    private readonly IJsonNode? results;
    private readonly float resultDelay;
    private readonly Dictionary<string, int> resultsUsed = new();
    private readonly List<(float due, string method, string text)> pending = [];
    private readonly SimulatedObject activity;
    private string listenerName = "";
    private HostResultPump? pump;

    public string Identifier { get; }

    /// <summary>Every void method called on the activity or a host class, in call order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Every void call with its one text argument ("" when it had none or another kind), in call order.</summary>
    public List<(string method, string text)> Sent { get; } = [];

    public SimulatedHostApplication(IJsonNode? profile)
    {
        Identifier = profile?.Get("identifier")?.AsString() ?? "";
        metaData = profile?.Get("metaData");
        answers = profile?.Get("answers");
        battery = profile?.Get("battery");
        results = profile?.Get("results");
        resultDelay = profile?.Get("resultDelay") is JsonNode_ValueNumber delay ? (float)delay.AsDouble() : 0.2f;
        activity = new SimulatedObject(this, ActivityCall);
    }

    /// <summary>The host described by a profile file; a missing file gives a host without metadata.</summary>
    public static SimulatedHostApplication FromProfile(string path)
    {
        if (!File.Exists(path))
        {
            MyLog.LogWarning("host profile not found: " + path);
            return new SimulatedHostApplication(null);
        }
        return new SimulatedHostApplication(MyJson.Parse(File.ReadAllText(path)));
    }

    public IHostObject GetCurrentActivity() => activity;

    public T GetStatic<T>(string className, string fieldName)
    {
        if (className == PackageManagerClass && fieldName == "GET_META_DATA")
            return (T)(object)GetMetaDataFlag;
        throw new MissingFieldException(className, fieldName);
    }

    public T CallStatic<T>(string className, string methodName, params object?[] args) =>
        (T)(object)Answer(methodName);

    public void CallStatic(string className, string methodName, params object?[] args) =>
        VoidCall(className + "." + methodName, args);

    public IHostObject New(string className, params object?[] args) =>
        className == "android.content.IntentFilter" && args is [string action]
            ? new SimulatedObject(this, (m, _) => throw new MissingMethodException(className, m), f => f == "action" ? action : null)
            : throw new TypeLoadException("no host class " + className);

    private object? ActivityCall(string methodName, object?[] args) => methodName switch
    {
        "getPackageManager" => new SimulatedObject(this, PackageManagerCall),
        "getSystemService" when args is ["batterymanager"] => new SimulatedObject(this, BatteryManagerCall),
        "registerReceiver" when args is [null, IHostObject filter] && filter.Get<string>("action") == "android.intent.action.BATTERY_CHANGED" =>
            new SimulatedObject(this, BatteryIntentCall),
        _ => Answer(methodName),
    };

    private object? BatteryManagerCall(string methodName, object?[] args) => methodName switch
    {
        "getIntProperty" when args is [int id] => BatteryValue(id switch
        {
            1 => "charge_counter",
            2 => "current_now",
            4 => "capacity",
            _ => "",
        }),
        _ => throw new MissingMethodException("BatteryManager", methodName),
    };

    private object? BatteryIntentCall(string methodName, object?[] args) => methodName switch
    {
        "getIntExtra" when args is ["voltage", int fallback] => battery?.Get("voltage") is JsonNode_ValueNumber n ? (int)n : fallback,
        _ => throw new MissingMethodException("Intent", methodName),
    };

    private int BatteryValue(string key) => key.Length > 0 && battery?.Get(key) is JsonNode_ValueNumber n ? (int)n : 0;

    private object? PackageManagerCall(string methodName, object?[] args)
    {
        if (methodName != "getApplicationInfo")
            throw new MissingMethodException("PackageManager", methodName);
        if (args.Length != 2 || args[0] as string != Identifier || args[1] is not int flags)
            throw new ArgumentException("getApplicationInfo(identifier, flags)");
        var bundle = (flags & GetMetaDataFlag) != 0 ? new SimulatedObject(this, BundleCall) : null;
        return new SimulatedObject(this, (m, _) => throw new MissingMethodException("ApplicationInfo", m),
            field => field == "metaData" ? bundle : throw new MissingFieldException("ApplicationInfo", field));
    }

    private object? BundleCall(string methodName, object?[] args)
    {
        string key = args.Length == 1 && args[0] is string s ? s : throw new ArgumentException(methodName + "(key)");
        IJsonNode? value = metaData?.Get("[\"" + key + "\"]");
        return methodName switch
        {
            "getInt" => value is JsonNode_ValueNumber n && !n.isBool ? (int)n : 0,
            "getString" => value is JsonNode_ValueString str ? str.value : null,
            _ => throw new MissingMethodException("Bundle", methodName),
        };
    }

    private object Answer(string methodName) => answers?.Get("[\"" + methodName + "\"]") switch
    {
        JsonNode_ValueString text => text.value ?? "",
        JsonNode_ValueNumber { isBool: true } flag => flag.AsInt() != 0,
        JsonNode_ValueNumber number => number.AsInt(),
        IJsonNode other => other.ToString()!,
        null => throw new MissingMethodException("host", methodName),
    };

    private void VoidCall(string methodName, object?[] args)
    {
        Calls.Add(methodName);
        string text = args is [string s] ? s : "";
        Sent.Add((methodName, text));
        if (methodName == "setGameObjectName") listenerName = text;
        DesktopThinkingData(methodName, args);
        if (results?.Get("[\"" + methodName + "\"]") is not { } entry) return;

        IJsonNode result = entry;
        if (entry.type == jsontype.Array)
        {
            int used = resultsUsed.GetValueOrDefault(methodName);
            resultsUsed[methodName] = used + 1;
            int count = entry.GetListCount();
            if (count == 0) return;
            result = entry.GetArrayItem(Math.Min(used, count - 1));
        }
        if (result.Get("throw")?.AsString() is { } failure)
            throw new InvalidOperationException(failure);
        string call = result.Get("call")?.AsString() ?? throw new InvalidDataException("host result of " + methodName + " names no \"call\"");
        string data = result.Get("data") switch
        {
            null => "",
            JsonNode_ValueString raw => raw.value ?? "",
            IJsonNode json => json.ToString()!,
        };
        float delay = result.Get("delay") is JsonNode_ValueNumber d ? (float)d.AsDouble() : resultDelay;
        pending.Add((Time.unscaledTime + delay, call, data));
        if (pump == null) pump = HostResultPump.Create(this);
    }

    /// <summary>The host's analytics SDK: its events go to the desktop's collector queue.</summary>
    private static void DesktopThinkingData(string methodName, object?[] args)
    {
        switch (methodName, args)
        {
            case ("initThinkingData", _):
                DesktopAnalytics.Start();
                break;
            case ("ta_track" or "ta_firstTrack", [string name, string properties]):
                DesktopAnalytics.Track("thinkingdata", name, properties);
                break;
            case ("ta_login", [string account]):
                DesktopAnalytics.User = account;
                break;
            case ("ta_logout", _):
                DesktopAnalytics.User = "";
                break;
        }
    }

    /// <summary>Reports the results that are due, in the order they were asked for.</summary>
    internal void DeliverDue(float now)
    {
        for (int i = 0; i < pending.Count;)
        {
            var (due, method, text) = pending[i];
            if (due > now)
            {
                i++;
                continue;
            }
            pending.RemoveAt(i);
            var listener = GameObject.Find(listenerName);
            if (listener == null) MyLog.LogWarning("host result " + method + " has no listener object \"" + listenerName + "\"");
            else listener.SendMessage(method, text, SendMessageOptions.DontRequireReceiver);
        }
    }

    private sealed class SimulatedObject(
        SimulatedHostApplication host,
        Func<string, object?[], object?> call,
        Func<string, object?>? field = null) : IHostObject
    {
        public T Call<T>(string methodName, params object?[] args) => (T)call(methodName, args)!;

        public void Call(string methodName, params object?[] args) => host.VoidCall(methodName, args);

        public T Get<T>(string fieldName) =>
            field != null ? (T)field(fieldName)! : throw new MissingFieldException("host object", fieldName);
    }
}

/// <summary>Delivers the simulated host's results once per frame, on the main thread.</summary>
internal sealed class HostResultPump : MonoBehaviour
{
    private SimulatedHostApplication? host;

    internal static HostResultPump Create(SimulatedHostApplication host)
    {
        var go = new GameObject("SimulatedHostResults");
        Nimbus.Engine.Object.DontDestroyOnLoad(go);
        var pump = go.AddComponent<HostResultPump>();
        pump.host = host;
        return pump;
    }

    public override void Update() => host?.DeliverDue(Time.unscaledTime);
}
