using System.Reflection;
using Microsoft.Extensions.Logging;
using Varnelle.Engine;

namespace Varnelle.App.Platform;

/// <summary>
/// Delivers a message of the hosting activity to a public method of a named scene object, the way
/// the activity answers: the method takes the message text, or nothing when there is none.
/// </summary>
public static class HostMessages
{
    /// <summary>Runs the method now; false (and a warning) when no active object or method matches.</summary>
    public static bool Deliver(Runtime runtime, string objectName, string methodName, string? message = null)
    {
        var target = runtime.Find(objectName);
        if (target is not null)
        {
            foreach (var component in target.Components)
            {
                if (component.IsDestroyed) continue;
                var type = component.GetType();
                var withText = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
                var bare = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                if (withText is null && bare is null) continue;
                try
                {
                    if (withText is not null) withText.Invoke(component, [message ?? ""]);
                    else bare!.Invoke(component, null);
                }
                catch (TargetInvocationException e) { runtime.Log.LogError(e.InnerException ?? e, "The activity's message {Method} to {Object} failed", methodName, objectName); }
                return true;
            }
        }
        runtime.Log.LogWarning("No object {Object} with a method {Method} took the activity's message", objectName, methodName);
        return false;
    }

    /// <summary>Delivers at the start of the next frame, from any thread.</summary>
    public static void Post(Runtime runtime, string objectName, string methodName, string? message = null) =>
        runtime.MainThread.Post(() => Deliver(runtime, objectName, methodName, message));
}
