/*
 * Stands in for Android's class lookup and static calls, so the session guard can run on the
 * desktop. FindClass hands out a Class, whose GetStaticObject hands out an Activity; both add to
 * the owner's handle count and take themselves off it in Dispose. CallStatic matches method name
 * and argument types, then records the call in the owner's lists.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Service;

namespace Karvesh.Game.Platform.Desktop.Ads;

/// <summary>
/// The desktop's Android bridge: it knows only the session-guard plug-in and the player class, accepts
/// "init" and "setAdActive", logs them and keeps them for inspection. Any other class is not found.
/// </summary>
public sealed class DesktopAdSessionGuardBridge : IAndroidBridge
{
    private readonly ILog? log;
    private int openHandles;

    public DesktopAdSessionGuardBridge(ILog? log = null) => this.log = log;

    public List<(object? Activity, long TimeoutSeconds)> Inits { get; } = new();

    public List<bool> AdActiveCalls { get; } = new();

    /// <summary>Handles given out and not yet released.</summary>
    public int OpenHandles => openHandles;

    public IAndroidClass FindClass(string className)
    {
        // The name is checked before the count goes up, so a failed lookup leaves no handle to
        // release.
        if (className != AdSessionGuardModule.NativeClassName && className != AdSessionGuardModule.PlayerClassName)
            throw new InvalidOperationException("java.lang.ClassNotFoundException: " + className);
        openHandles++;
        return new Class(this, className);
    }

    private sealed class Class(DesktopAdSessionGuardBridge owner, string name) : IAndroidClass
    {
        /// <summary>
        /// Makes a second Dispose do nothing; without it one handle could be subtracted twice and
        /// hide another still open.
        /// </summary>
        private bool released;

        public IAndroidObject GetStaticObject(string fieldName)
        {
            if (name != AdSessionGuardModule.PlayerClassName || fieldName != "currentActivity")
                throw new InvalidOperationException($"java.lang.NoSuchFieldError: {name}.{fieldName}");
            // The activity is a handle of its own: after FindClass and this call the count is 2,
            // and disposing the class brings it only to 1.
            owner.openHandles++;
            return new Activity(owner);
        }

        public void CallStatic(string methodName, params object?[] args)
        {
            if (name != AdSessionGuardModule.NativeClassName) throw new InvalidOperationException($"java.lang.NoSuchMethodError: {name}.{methodName}");
            switch (methodName)
            {
                // The patterns test runtime types, so a timeout passed as 30L matches, while the
                // int 30 or a null activity falls through to the NoSuchMethodError.
                case "init" when args is [IAndroidObject activity, long timeout]:
                    owner.Inits.Add((activity, timeout));
                    owner.log?.Info($"[AdSessionGuard] init timeout={timeout}s");
                    break;
                case "setAdActive" when args is [bool active]:
                    owner.AdActiveCalls.Add(active);
                    owner.log?.Info($"[AdSessionGuard] setAdActive {active}");
                    break;
                default:
                    throw new InvalidOperationException($"java.lang.NoSuchMethodError: {name}.{methodName} with {args.Length} arguments");
            }
        }

        public void Dispose()
        {
            if (released) return;
            released = true;
            owner.openHandles--;
        }
    }

    private sealed class Activity(DesktopAdSessionGuardBridge owner) : IAndroidObject
    {
        private bool released;

        public void Dispose()
        {
            if (released) return;
            released = true;
            owner.openHandles--;
        }
    }
}
