using Engine;

namespace Vantrel;

/// <summary>
/// The process-wide registry of services, found by exact type. It lives on a scene object of its own
/// that survives scene loads and ticks every service once per frame, in registration order.
/// </summary>
public class ServiceManager : Component
{
    // A registry belongs to the runtime that created it; a fresh runtime (a new test) starts a fresh one.
    private sealed class Registry
    {
        public ServiceManager? Instance;
    }

    private readonly List<Service> _services = new();

    /// <summary>The registry, created on first use.</summary>
    public static ServiceManager GetInstance()
    {
        Registry registry = Runtime.Current.Local<Registry>();
        if (registry.Instance == null)
        {
            var host = new SceneObject("ServiceManager");
            registry.Instance = host.AddComponent<ServiceManager>();
            DontDestroyOnLoad(host);
        }
        return registry.Instance;
    }

    /// <summary>Registers <paramref name="service"/>, or hands back the one of exactly type <typeparamref name="T"/> already registered.</summary>
    public T AddService<T>(T service) where T : Service
    {
        ArgumentNullException.ThrowIfNull(service);
        for (int i = 0; i < _services.Count; i++)
        {
            if (_services[i].GetType() == typeof(T))
            {
                Log.Info("[ServiceManager || AddService] Service already exists.");
                return (T)_services[i];
            }
        }
        _services.Add(service);
        return service;
    }

    /// <summary>The service whose type is exactly <typeparamref name="T"/>; subclasses do not match.</summary>
    public T? GetService<T>() where T : Service
    {
        for (int i = 0; i < _services.Count; i++)
        {
            if (_services[i].GetType() == typeof(T))
            {
                return (T)_services[i];
            }
        }
        return null;
    }

    public void RemoveService<T>() where T : Service
    {
        for (int i = _services.Count - 1; i >= 0; i--)
        {
            if (_services[i].GetType() == typeof(T))
            {
                _services.RemoveAt(i);
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        float deltaTime = Time.DeltaTime;
        // The count is read at every step so a service registered during the tick is ticked this frame.
        for (int i = 0; i < _services.Count; i++)
        {
            _services[i].Update(deltaTime);
        }
    }
}
