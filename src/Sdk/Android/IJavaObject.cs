namespace Sdk.Android;

/// <summary>
/// A Java object reached through the engine's Android bridge: methods by name and fields by name. A call whose
/// Java result is an object returns a new <see cref="IJavaObject"/> (or null for a null object) that the caller
/// releases with <see cref="IDisposable.Dispose"/>. Any call may raise what the Java side threw.
/// </summary>
public interface IJavaObject : IDisposable
{
    T Call<T>(string method, params object?[] args);

    void Call(string method, params object?[] args);

    T Get<T>(string field);
}
