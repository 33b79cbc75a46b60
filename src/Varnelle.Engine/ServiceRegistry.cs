using Varnelle.Engine.Scene;

namespace Varnelle.Engine;

/// <summary>
/// The one way a component finds anything outside its own object: the platform services the host
/// registers, and the scene controllers that register themselves when they are created. It belongs to
/// one runtime, so a lookup can never answer with another device's (or an earlier run's) object.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this runtime, replacing an earlier one.</summary>
    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The last <typeparamref name="T"/> registered; a controller of an unloaded scene stays readable.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>As <see cref="Get{T}"/>, but nothing once that component has been destroyed.</summary>
    public T? Live<T>() where T : class => Get<T>() is { } s && s is not Component { IsDestroyed: true } ? s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this runtime.");
}
