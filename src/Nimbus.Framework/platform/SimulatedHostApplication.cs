using Nimbus.Framework.Json;

namespace Nimbus.Framework.Platform;

/// <summary>
/// The desktop stand-in for the Android host application. Its metadata bundle, application identifier
/// and the answers of text-returning activity methods come from a profile file:
/// <code>{ "identifier": "...", "metaData": { "appType": 1, ... }, "answers": { "methodName": "text" },
///   "battery": { "charge_counter": µAh, "current_now": µA, "capacity": percent, "voltage": mV } }</code>
/// Void calls are recorded in <see cref="Calls"/> so that the desktop can act on them.
/// </summary>
public sealed class SimulatedHostApplication : IHostApplication
{
    public const string ProfilePath = "game/config/profiles/android.json";

    private const string PackageManagerClass = "android.content.pm.PackageManager";
    private const int GetMetaDataFlag = 128;

    private readonly IJsonNode? metaData;
    private readonly IJsonNode? answers;
    private readonly IJsonNode? battery;
    private readonly SimulatedObject activity;

    public string Identifier { get; }

    /// <summary>Every void method called on the activity or a host class, in call order.</summary>
    public List<string> Calls { get; } = [];

    public SimulatedHostApplication(IJsonNode? profile)
    {
        Identifier = profile?.Get("identifier")?.AsString() ?? "";
        metaData = profile?.Get("metaData");
        answers = profile?.Get("answers");
        battery = profile?.Get("battery");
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
        Calls.Add(className + "." + methodName);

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

    private string Answer(string methodName) =>
        answers?.Get("[\"" + methodName + "\"]")?.AsString()
        ?? throw new MissingMethodException("host", methodName);

    private sealed class SimulatedObject(
        SimulatedHostApplication host,
        Func<string, object?[], object?> call,
        Func<string, object?>? field = null) : IHostObject
    {
        public T Call<T>(string methodName, params object?[] args) => (T)call(methodName, args)!;

        public void Call(string methodName, params object?[] args) => host.Calls.Add(methodName);

        public T Get<T>(string fieldName) =>
            field != null ? (T)field(fieldName)! : throw new MissingFieldException("host object", fieldName);
    }
}
