namespace Karvesh.Game.Platform;

/// <summary>The engine's bridge to Android classes. Every handle it gives out must be disposed (released).</summary>
public interface IAndroidBridge
{
    /// <summary>Opens a class by its full name; throws when the class does not exist.</summary>
    IAndroidClass FindClass(string className);
}

/// <summary>A handle on an Android class.</summary>
public interface IAndroidClass : IDisposable
{
    /// <summary>Reads a static object field, as a handle of its own.</summary>
    IAndroidObject GetStaticObject(string fieldName);

    /// <summary>Calls a static method returning nothing; arguments are boxed (a long stays a long, an object handle its object).</summary>
    void CallStatic(string methodName, params object?[] args);
}

/// <summary>A handle on an Android object.</summary>
public interface IAndroidObject : IDisposable;
