using Engine;

namespace Vantrel;

/// <summary>
/// The process-wide registry of services, found by exact type. It lives on a scene object of its own
/// that survives scene loads and ticks every service once per frame, in registration order.
/// </summary>
public class ServiceManager : Component
{
    private static ServiceManager? Instance;
    // A registry belongs to the runtime that created it; a fresh runtime (a new test) starts a fresh one.
    private static Runtime? InstanceRuntime;

    private readonly List<Service> _services = new();

    /// <summary>The registry, created on first use.</summary>
    public static ServiceManager GetInstance()
    {
        Runtime runtime = Runtime.Current;
        if (Instance == null || InstanceRuntime != runtime)
        {
            var host = new SceneObject("ServiceManager");
            Instance = host.AddComponent<ServiceManager>();
            InstanceRuntime = runtime;
            DontDestroyOnLoad(host);
        }
        return Instance;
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
