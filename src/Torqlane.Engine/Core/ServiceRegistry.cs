using System.Diagnostics.CodeAnalysis;

namespace Torqlane.Engine.Core;

/// <summary>
/// The services of one runtime (stored settings, HTTP client, input, outside services), looked up by type.
/// Scene builders hand them to components; nothing is global.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var old))
            _order.Remove(old);
        _services[typeof(T)] = service;
        if (!_order.Contains(service))
            _order.Add(service);
    }

    /// <summary>The service registered under <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    /// <summary>Looks up the service registered under <typeparamref name="T"/>.</summary>
    public bool TryGet<T>([MaybeNullWhen(false)] out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>Removes the registration under <typeparamref name="T"/> (the service itself is not disposed).</summary>
    public bool Remove<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var old))
            return false;
        if (!_services.ContainsValue(old))
            _order.Remove(old);
        return true;
    }

    /// <summary>
    /// Disposes every distinct registered service that is <see cref="IDisposable"/>, newest first, so that a
    /// service built on an older one closes before it. Failures are collected and rethrown together.
    /// </summary>
    public void DisposeAll()
    {
        List<Exception>? errors = null;
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not IDisposable disposable)
                continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(e);
            }
        }
        _order.Clear();
        _services.Clear();
        if (errors is not null)
            throw new AggregateException("Some services failed to close.", errors);
    }
}
