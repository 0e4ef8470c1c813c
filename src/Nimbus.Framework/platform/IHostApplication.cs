namespace Nimbus.Framework.Platform;

/// <summary>
/// The host application the game runs inside (the Android activity side): objects and classes reached
/// by method and field name, the way a Java bridge reaches them.
/// </summary>
public interface IHostApplication
{
    /// <summary>The host's current activity.</summary>
    IHostObject GetCurrentActivity();

    /// <summary>A static field of a host class.</summary>
    T GetStatic<T>(string className, string fieldName);

    /// <summary>A static method of a host class; T is string, int, bool or <see cref="IHostObject"/>.</summary>
    T CallStatic<T>(string className, string methodName, params object?[] args);

    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>A new object of a host class.</summary>
    IHostObject New(string className, params object?[] args);
}

/// <summary>An object of the host application.</summary>
public interface IHostObject
{
    /// <summary>Calls a method that returns a value; T is string, int, bool or <see cref="IHostObject"/>.</summary>
    T Call<T>(string methodName, params object?[] args);

    void Call(string methodName, params object?[] args);

    T Get<T>(string fieldName);
}
